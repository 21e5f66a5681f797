using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Workshop;

/// <summary>The objects of the built workshop that tests and the desktop reach for.</summary>
public sealed class WorkshopScene
{
    /// <summary>
    /// The null! only quiets the compiler: each field is null until Build or one of its steps
    /// assigns it, so a step may read just what earlier steps have set.
    /// </summary>
    public Master master = null!;
    public GameStageHandler stage = null!;
    public CamTransitionController rig = null!;
    public Camera mainCamera = null!;
    public GlassBall ball = null!;
    public ColorMaterialDatabase materials = null!;
    public ShelfSystem shelves = null!;
    public UIHandler hud = null!;
    public ColorDropper dropper = null!;
    public GlassBlowingRod rod = null!;
    public Blowtorch torch = null!;
    public ShovelAnim shovel = null!;
    /// <summary>
    /// Its GameObject starts inactive, so the camera draws nothing into its texture until that
    /// object is switched on.
    /// </summary>
    public Camera patternCamera = null!;
    public TutorialHands tutorialHands = null!;
    public BlowResult blowResult = null!;
    public ConsentControls consent = null!;
}

/// <summary>
/// Builds the whole workshop in code, as an editor would: furnace and shovel, the drop line, the rod, the dotted
/// circle, the tongs, the pattern camera, the torch, the show-off stand, the shelves, the seven camera stations
/// and the HUD. Every tuning value the components take from the scene is set here.
/// </summary>
public static class WorkshopBuilder
{
    public const float DropLineRadius = 0.32f;
    public const float DropFrequency = 0.55f;
    public const float DropSpeed = 1.6f;
    public const float RodMoveLineRadius = 0.5f;
    public const float RodTelescopingLineRadius = 0.3f;
    /// <summary>
    /// Side of the square texture in pixels. The pattern camera renders into it and the HUD is
    /// given the same texture to show.
    /// </summary>
    public const int PatternImageSize = 512;

    private static readonly Color FloorColor = new(0.52f, 0.45f, 0.4f);
    private static readonly Color WallColor = new(0.62f, 0.42f, 0.34f);
    private static readonly Color BrickColor = new(0.62f, 0.3f, 0.2f);
    /// <summary>
    /// Shaded darker, this also colours the skirting, the window frames and bars and the workbench
    /// legs, so a change here shows in all of them.
    /// </summary>
    private static readonly Color WoodColor = new(0.7f, 0.48f, 0.3f);
    /// <summary>
    /// Used shaded for the marver and its legs, and as it stands for the prongs of the tongs.
    /// </summary>
    private static readonly Color SteelColor = new(0.62f, 0.64f, 0.68f);

    /// <summary>Puts every class-level field of the game back to its first value, so each scene starts clean.</summary>
    public static void ResetClassState()
    {
        Master.ResetStatics();
        GameStageHandler.ResetStatics();
        CamTransitionController.ResetStatics();
        GlassBall.ResetStatics();
        ColorMaterialDatabase.instance = null;
        ColorMaterialDatabase.HighestValueMaterial = 0;
        ShelfSystem.ResetStatics();
        GlassShop.ResetStatics();
        UIHandler.ResetStatics();
        PlayerOptions.ResetStatics();
        Ui.textScale = 1f;
        Vibrator.ResetStatics();
        CameraNudge.ResetStatics();
        AppsFlyerHandler.ResetStatics();
        AttributionClient.ResetStatics();
        FacebookHandler.ResetStatics();
        EventAnalyticsClient.ResetStatics();
        AnalyticsOutbox.ResetStatics();
        ColorDropper.ResetStatics();
        StretchPanelController.ResetStatics();
        GlassBlowingRod.ResetStatics();
        Blowtorch.ResetStatics();
        BlowResult.instance = null;
    }

    public static WorkshopScene Build(Scene scene, ColorMaterial[]? materialTable = null)
    {
        ResetClassState();
        // Before the first label is made: each is made in the player's language.
        GameTexts.UseStored();
        var w = new WorkshopScene();

        BuildLights(scene);
        BuildRoom(scene);
        var patternImage = new RenderTexture(PatternImageSize, PatternImageSize);
        w.hud = HudBuilder.Build(scene, patternImage);
        OptionsMenuBuilder.Build(scene, w.hud);
        ControlsMenuBuilder.Build(scene, w.hud);
        w.consent = ConsentMenuBuilder.Build(scene, w.hud);
        if (w.hud.GetComponent<PanelFade>() is { } fade)
            fade.panels = [.. fade.panels, w.hud.optionsMenu!.GetComponent<RectTransform>()!, w.hud.controlsMenu!.GetComponent<RectTransform>()!, w.consent.menu.GetComponent<RectTransform>()!];
        BuildCamera(scene, w);
        BuildBallAndPattern(scene, w, patternImage);
        BuildTools(scene, w);
        BuildStage(scene, w);
        WireButtons(w);
        // After the phase machine and the camera rig, so a hand changes in the very frame its phase does.
        w.tutorialHands = TutorialHandsBuilder.Build(scene);
        PromptGlyphsBuilder.Build(scene, w.hud, w.tutorialHands);
        w.blowResult = BlowResultBuilder.Build(scene, w.stage.dottedLine.transform);

        // Created last, so every other component has started (the camera's station table among them)
        // before the start-up sequence runs.
        var controller = new GameObject(scene, "GameController");
        w.materials = controller.AddComponent<ColorMaterialDatabase>();
        w.materials.colorMaterials = materialTable ?? MaterialTable.Create();
        w.master = controller.AddComponent<Master>();
        return w;
    }

    private static void BuildLights(Scene scene)
    {
        // Daylight from a high window behind the camera's left shoulder: it throws the shadows.
        var key = new GameObject(scene, "KeyLight");
        // The vector is close to unit length and points down, to the right and toward the back
        // wall at greater z. Shadows therefore fall away from the viewer.
        key.transform.rotation = MathUtil.LookRotation(new Vector3(0.3f, -0.7f, 0.65f), Vector3.UnitY);
        var keyLight = key.AddComponent<Light>();
        keyLight.color = new Color(1f, 0.93f, 0.82f);
        keyLight.intensity = 0.85f;
        keyLight.shadows = true;

        // The fire in the furnace lights the shovel, the sand and the floor in front of its mouth.
        var fire = new GameObject(scene, "FurnaceGlow");
        // The furnace is 1.4 deep, so its front face lies 0.7 before its centre. At 1.0 the light
        // hangs 0.3 in front of the mouth, outside the furnace body.
        fire.transform.position = Stations.FurnacePosition + new Vector3(0, 0.05f, -1.0f);
        var fireLight = fire.AddComponent<Light>();
        fireLight.type = LightType.Point;
        fireLight.color = new Color(1f, 0.5f, 0.16f);
        fireLight.intensity = 1.5f;
        fireLight.range = 3.2f;
        fireLight.flicker = 0.7f;
    }

    /// <summary>
    /// The floor slab is 0.1 thick and centred at y = -0.05, which puts its upper face at y = 0.
    /// Things parked at y = -10 are therefore hidden beneath it.
    /// </summary>
    private static void BuildRoom(Scene scene)
    {
        var flags = SurfaceTextures.Lit(FloorColor, SurfaceTextures.Flags, 2.4f);
        var bricks = SurfaceTextures.Lit(WallColor, SurfaceTextures.Bricks, 1.6f);
        // The floor lies under everything and the daylight falls toward the back wall, so neither can shadow
        // anything in the room: leaving them out of the shadow map spares it two layers as big as the map.
        SceneKit.Shape(scene, "Floor", SceneKit.Cube, flags, new Vector3(5, -0.05f, 6), new Vector3(40, 0.1f, 40))
            .GetComponent<MeshRenderer>()!.castShadows = false;
        // The workshop's back wall stands behind the shelves, so every station has it as a backdrop; its high
        // windows let in the daylight that throws the shadows.
        float backZ = Stations.ShelvesPosition.Z + 1.6f;
        SceneKit.Shape(scene, "BackWall", SceneKit.Cube, bricks, new Vector3(5, 5, backZ), new Vector3(40, 10, 0.3f))
            .GetComponent<MeshRenderer>()!.castShadows = false;
        // Unlike the floor and the back wall, this wall keeps its shadow casting on.
        SceneKit.Shape(scene, "SideWall", SceneKit.Cube, bricks, new Vector3(-7.5f, 5, 6), new Vector3(0.3f, 10, 40));
        // The wall's front face is at backZ - 0.15 and the skirting reaches from backZ - 0.14 to
        // backZ - 0.22. It is sunk 0.01 into the wall, so no gap or flickering shared face shows.
        SceneKit.Shape(scene, "Skirting", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(WoodColor, 0.6f)), new Vector3(5, 0.15f, backZ - 0.18f), new Vector3(40, 0.3f, 0.08f));
        foreach (float x in new[] { -5.5f, 7.5f, 16f })
        {
            // Frame, pane and bars are layered toward the room. Their front faces lie at backZ -
            // 0.20, - 0.23 and - 0.26, and each layer starts 0.01 inside the one behind it. Moving
            // one layer alone can open a gap or bury it.
            SceneKit.Shape(scene, "WindowFrame", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(WoodColor, 0.5f)), new Vector3(x, 8.4f, backZ - 0.17f), new Vector3(2.3f, 2.3f, 0.06f));
            SceneKit.Shape(scene, "WindowPane", SceneKit.Cube, SceneKit.Unlit(new Color(0.93f, 0.9f, 0.78f)), new Vector3(x, 8.4f, backZ - 0.21f), new Vector3(2f, 2f, 0.04f));
            SceneKit.Shape(scene, "WindowBar", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(WoodColor, 0.5f)), new Vector3(x, 8.4f, backZ - 0.24f), new Vector3(0.08f, 2f, 0.04f));
            SceneKit.Shape(scene, "WindowBar", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(WoodColor, 0.5f)), new Vector3(x, 8.4f, backZ - 0.24f), new Vector3(2f, 0.08f, 0.04f));
        }

        // The steel table the ball hangs over while it is blown and shaped.
        var steel = SurfaceTextures.Lit(SceneKit.Shade(SteelColor, 0.95f), SurfaceTextures.Steel, 0.8f);
        // The table's upper face is 0.71 below the ball's centre. A full-size ball has a radius of
        // 0.5, so it clears the steel by 0.21.
        SceneKit.Shape(scene, "Marver", SceneKit.Cube, steel, Stations.BallBlowPosition + new Vector3(0, -0.75f, 0.35f), new Vector3(1.8f, 0.08f, 1.2f));
        // The legs' tops are at -0.765 and the table's underside at -0.79, both measured from the
        // ball, so the legs run 0.025 into the slab and no slit shows.
        foreach (float x in new[] { -0.8f, 0.8f })
            SceneKit.Shape(scene, "MarverLeg", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(SteelColor, 0.6f)), Stations.BallBlowPosition + new Vector3(x, -0.99f, 0.35f), new Vector3(0.08f, 0.45f, 1.0f));

        var firebrick = SurfaceTextures.Lit(BrickColor, SurfaceTextures.Bricks, 1.1f);
        // The parts of the mouth are children of this scaled cube, so their numbers are fractions
        // of its size: local z = -0.5 is the front face, 0.7 from the centre in the world.
        // Resizing the furnace moves and stretches them with it.
        var furnace = SceneKit.Shape(scene, "Furnace", SceneKit.Cube, firebrick, Stations.FurnacePosition, new Vector3(1.7f, 1.8f, 1.4f));
        // The mouth: a soot-dark rim around the white-hot fire inside.
        SceneKit.Shape(scene, "FurnaceMouthRim", SceneKit.Cylinder, SceneKit.Lit(new Color(0.12f, 0.09f, 0.08f)),
            new Vector3(0, 0.05f, -0.5f), new Vector3(0.52f, 0.52f, 0.03f), furnace.transform);
        // Its centre is 0.01 further out than the rim's, and the fire's is 0.005 further still, so
        // the three discs stack instead of fighting over one plane. Being unlit, the glow does not
        // depend on the lamps.
        SceneKit.Shape(scene, "FurnaceMouth", SceneKit.Cylinder, SceneKit.Unlit(new Color(1f, 0.62f, 0.2f)),
            new Vector3(0, 0.05f, -0.51f), new Vector3(0.45f, 0.45f, 0.02f), furnace.transform).GetComponent<MeshRenderer>()!.castShadows = false;
        SceneKit.Shape(scene, "FurnaceFire", SceneKit.Cylinder, SceneKit.Unlit(new Color(1f, 0.92f, 0.6f)),
            new Vector3(0, 0.03f, -0.515f), new Vector3(0.3f, 0.26f, 0.02f), furnace.transform).GetComponent<MeshRenderer>()!.castShadows = false;
        // The cylinder's length runs along z, so the 1.4 is its height once the quarter turn about
        // x has stood it up. The show-off stand below is turned the same way.
        SceneKit.Shape(scene, "Chimney", SceneKit.Cylinder, firebrick, Stations.FurnacePosition + new Vector3(0, 1.5f, 0.2f), new Vector3(0.5f, 0.5f, 1.4f))
            .transform.localRotation = MathUtil.AngleAxis(90, Vector3.UnitX);
        BuildFurnaceEmbers(scene);

        var planks = SurfaceTextures.Lit(WoodColor, SurfaceTextures.Planks, 1.1f);
        // The bench's upper face is 0.70 below the curing ball's centre, which leaves 0.2 under a
        // ball of radius 0.5.
        SceneKit.Shape(scene, "Workbench", SceneKit.Cube, planks, Stations.BallCurePosition + new Vector3(0, -0.75f, 0.3f), new Vector3(2.2f, 0.1f, 1.4f));
        foreach (float x in new[] { -1f, 1f })
            SceneKit.Shape(scene, "WorkbenchLeg", SceneKit.Cube, SceneKit.Lit(SceneKit.Shade(WoodColor, 0.7f)), Stations.BallCurePosition + new Vector3(x, -1.0f, 0.3f), new Vector3(0.1f, 0.45f, 1.2f));
        SceneKit.Shape(scene, "ShowOffStand", SceneKit.Cylinder, SceneKit.Lit(new Color(0.2f, 0.2f, 0.24f)), Stations.BallShowOffPosition + new Vector3(0, -0.9f, 0), new Vector3(0.7f, 0.7f, 0.6f))
            .transform.localRotation = MathUtil.AngleAxis(90, Vector3.UnitX);
    }

    // Sparks that drift up out of the furnace's mouth all the time.
    private static void BuildFurnaceEmbers(Scene scene)
    {
        // The turn of -90 degrees about x points the emitter's z axis up, and the positive gravity
        // speeds the sparks upward instead of pulling them down. At 14 a second living 1.4
        // seconds, about 20 are alive at once. The end colour's zero alpha fades them out.
        SceneKit.Emitter(scene, "FurnaceEmbers", Stations.FurnacePosition + new Vector3(0, 0.25f, -0.75f), MathUtil.AngleAxis(-90, Vector3.UnitX), new()
        {
            rateOverTime = 14, startLifetime = 1.4f, startSpeed = 0.35f, startSize = 0.03f, endSizeScale = 0.3f, spread = 30,
            gravity = new Vector3(0, 0.15f, 0), startColor = new Color(1f, 0.75f, 0.3f, 1f), endColor = new Color(1f, 0.3f, 0.05f, 0f),
            additive = true, playOnAwake = true,
        });
    }

    private static void BuildCamera(Scene scene, WorkshopScene w)
    {
        var stations = new GameObject(scene, "CameraStations");
        var cam = new GameObject(scene, "MainCamera");
        var camera = cam.AddComponent<Camera>();
        camera.isMain = true;
        camera.fieldOfView = AdjustFOVForResolution.defaultFOV;
        camera.backgroundColor = new Color(0.16f, 0.13f, 0.14f);
        camera.cullingMask = ~(1 << SceneKit.PreviewLayer);
        cam.AddComponent<CameraNudge>();
        var fieldOfView = cam.AddComponent<AdjustFOVForResolution>();
        var rig = cam.AddComponent<CamTransitionController>();
        rig.shovelPos = SceneKit.Station(scene, "ShovelStation", Stations.Shovel, stations.transform);
        rig.colorPos = SceneKit.Station(scene, "ColorStation", Stations.Color, stations.transform);
        rig.blowPos = SceneKit.Station(scene, "BlowStation", Stations.Blow, stations.transform);
        rig.shapePos = SceneKit.Station(scene, "ShapeStation", Stations.Shape, stations.transform);
        rig.curePos = SceneKit.Station(scene, "CureStation", Stations.Cure, stations.transform);
        rig.showOffPos = SceneKit.Station(scene, "ShowOffStation", Stations.ShowOff, stations.transform);
        rig.storePos = SceneKit.Station(scene, "StoreStation", Stations.Store, stations.transform);
        fieldOfView.narrowStation = rig.colorPos.transform;
        // The game opens looking at the shelves.
        cam.transform.SetPositionAndRotation(rig.storePos.transform.position, rig.storePos.transform.rotation);
        w.mainCamera = camera;
        w.rig = rig;
    }

    private static void BuildBallAndPattern(Scene scene, WorkshopScene w, RenderTexture patternImage)
    {
        var ballObject = SceneKit.Shape(scene, "GlassBall", SceneKit.Sphere, new Material(ShaderNames.GlassBall), Stations.BallOriginalPosition, new Vector3(0.05f));
        ballObject.transform.rotation = Stations.RodColorRotation;
        var collider = ballObject.AddComponent<MeshCollider>();
        collider.sharedMesh = SceneKit.Sphere;
        collider.enabled = false;
        var ball = ballObject.AddComponent<GlassBall>();

        var tongs = new GameObject(scene, "Tongs");
        tongs.transform.position = new Vector3(0, -10, 0);
        foreach (float side in new[] { -1f, 1f })
        {
            var prong = SceneKit.Shape(scene, "Prong", SceneKit.Cube, SceneKit.Lit(SteelColor), new Vector3(side * 0.045f, 0, 0.12f), new Vector3(0.025f, 0.05f, 0.75f), tongs.transform);
            prong.transform.localRotation = MathUtil.AngleAxis(side * 2.5f, Vector3.UnitY);
        }
        SceneKit.Shape(scene, "TongsGrip", SceneKit.Cube, SceneKit.Lit(new Color(0.2f, 0.15f, 0.12f)), new Vector3(0, 0, -0.35f), new Vector3(0.14f, 0.07f, 0.3f), tongs.transform);
        var castPoint = SceneKit.Marker(scene, "TongTopCastPos", Vector3.Zero, Quaternion.Identity, tongs.transform);

        var patternCam = new GameObject(scene, "PatternCamera");
        patternCam.transform.position = Stations.PatternCameraPosition;
        var pc = patternCam.AddComponent<Camera>();
        pc.targetTexture = patternImage;
        pc.fieldOfView = 56f;
        pc.cullingMask = 1 << SceneKit.PreviewLayer;
        pc.backgroundColor = new Color(0.86f, 0.9f, 0.94f);
        var previewPos = Stations.PatternCameraPosition + new Vector3(0, 0, Stations.PreviewDistance);
        // The previews lie as the ball does on screen at the shape station: along x, the rod's end on the left.
        var lying = Stations.BallAxisAlongX;
        var target = PreviewBall(scene, "PatternBall", previewPos, lying, new Color(0.2f, 0.75f, 0.95f), 0.85f);
        var current = PreviewBall(scene, "PatternCurrentShapeBall", previewPos, lying, Color.Black, 0.5f);
        // The guide marks the ring being pressed by moving along its parent's y; this frame turns that y to run
        // along the lying previews, left to right, and stands the marker's bar upright across them.
        var guideFrame = SceneKit.Marker(scene, "PatternShapeGuideFrame", Vector3.Zero, MathUtil.AngleAxis(-90, Vector3.UnitZ), patternCam.transform);
        var guideMarker = SceneKit.Shape(scene, "PatternShapeGuide", SceneKit.Cube, SceneKit.Unlit(new Color(1f, 0.25f, 0.2f)), Vector3.Zero, new Vector3(1.15f, 0.012f, 0.012f), guideFrame.transform);
        SceneKit.SetLayer(guideFrame, SceneKit.PreviewLayer);
        patternCam.SetActive(false);

        ball.tongs = tongs;
        ball.tongTopCastPos = castPoint.transform;
        ball.patternBall = target;
        ball.patternCurrenctShapeBall = current;
        ball.patternShapeGuide = guideMarker;
        ball.patternCam = patternCam;
        w.ball = ball;
        w.patternCamera = pc;
    }

    private static MeshRenderer PreviewBall(Scene scene, string name, Vector3 position, Quaternion rotation, Color tint, float alpha)
    {
        var material = new Material(ShaderNames.Preview) { renderQueueTransparent = true };
        material.SetColor("_MainTextureTint", tint);
        material.SetFloat("_Alpha", alpha);
        var go = SceneKit.Shape(scene, name, SceneKit.Sphere, material, position, Vector3.One);
        go.transform.rotation = rotation;
        go.layer = SceneKit.PreviewLayer;
        return go.GetComponent<MeshRenderer>()!;
    }

    private static void BuildStage(Scene scene, WorkshopScene w)
    {
        var stageObject = new GameObject(scene, "GameStageHandler");
        var stage = stageObject.AddComponent<GameStageHandler>();
        stage.currentPhase = GameStageHandler.Phase.Store;
        stage.shovelAnim = w.shovel;
        stage.glassBlowingRod = w.rod;
        stage.glassBall = w.ball.gameObject;
        stage.blowtorch = w.torch.gameObject;

        var markers = new GameObject(scene, "PoseMarkers");
        stage.glassBallOriginalPosition = SceneKit.Marker(scene, "GlassBallOriginalPosition", Stations.BallOriginalPosition, Stations.RodColorRotation, markers.transform);
        stage.rodColorPosition = SceneKit.Marker(scene, "RodColorPosition", Stations.RodColorPosition, Stations.RodColorRotation, markers.transform);
        stage.rodBlowPosition = SceneKit.Marker(scene, "RodBlowPosition", Stations.RodBlowPosition, Stations.RodBlowRotation, markers.transform);
        stage.ballCurePosition = SceneKit.Marker(scene, "BallCurePosition", Stations.BallCurePosition, Stations.BallAxisAlongX, markers.transform);
        stage.ballShowOffPosition = SceneKit.Marker(scene, "BallShowOffPosition", Stations.BallShowOffPosition, Stations.BallAxisAlongX, markers.transform);

        // The dotted circle faces the blow camera and marks the ball at full size (scale 1, diameter 1).
        var dotted = SceneKit.Shape(scene, "DottedLine", Mesh.DottedRing(56, 0.025f), SceneKit.Unlit(Color.White), Stations.BallBlowPosition + new Vector3(0, 0, -0.02f), Vector3.One);
        dotted.GetComponent<MeshRenderer>()!.castShadows = false;
        dotted.SetActive(false);
        stage.dottedLine = dotted;

        var guideMaterial = new Material(ShaderNames.Preview) { renderQueueTransparent = true };
        var guide = SceneKit.Shape(scene, "GuideBall", SceneKit.Sphere, guideMaterial, new Vector3(0, -10, 0), Vector3.One);
        guide.GetComponent<MeshRenderer>()!.castShadows = false;
        guide.SetActive(false);
        stage.guideBall = guide;

        stage.glassBallSparkles = SceneKit.Emitter(scene, "GlassBallSparkles", Stations.BallShowOffPosition, Quaternion.Identity, new()
        {
            shape = EmitterShape.Sphere, spread = 0.75f, rateOverTime = 28, startLifetime = 0.9f, startSpeed = 0.25f, startSize = 0.045f,
            endSizeScale = 0.2f, additive = true, startColor = new Color(1f, 0.97f, 0.8f, 1f), endColor = new Color(1f, 0.85f, 0.4f, 0f),
        });

        var (shelves, prefab) = ShelvesBuilder.Build(scene);
        stage.shelfSystemObject = shelves.gameObject;
        stage.storedGlassBallPrefab = prefab;
        w.shelves = shelves;
        w.stage = stage;
    }

    private static void WireButtons(WorkshopScene w)
    {
        var stage = w.stage;
        // The piece on show, seen from the show-off station at the largest a blow makes it (diameter 1.25):
        // its panel keeps below it.
        var showOff = w.rig.showOffPos.transform;
        var camera = w.mainCamera;
        w.hud.layout!.finishedPiece = () =>
        {
            var c = camera.WorldToScreenPoint(Stations.BallShowOffPosition, showOff.position, showOff.rotation);
            if (c.Z <= camera.nearClipPlane) return null;
            float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
            float r = 0.625f * focal / c.Z, k = Ui.scaleFactor;
            return new Rect((c.X - r) / k, (c.Y - r) / k, 2 * r / k, 2 * r / k);
        };
        // The pieces on the shelves, with their price tags, while the shelves are out: the save notice keeps off them.
        var shelves = w.shelves;
        w.hud.saveNotice!.addPiecesInSight = into =>
        {
            if (!stage.shelfSystemObject.activeInHierarchy) return;
            float k = Ui.scaleFactor;
            foreach (var shelf in shelves.shelves)
                foreach (var slot in (ReadOnlySpan<ShelfSlot>)[shelf.slotOne, shelf.slotTwo])
                {
                    if (slot.IsEmpty || slot.transform.children[0].gameObject.GetComponent<StoreGlassBall>() is not { } piece) continue;
                    // The glass, and its price tag above it.
                    var (seen, glass) = (piece.ScreenRect(camera), piece.ScreenRectOfGlass(camera));
                    into.Add(new Rect(glass.x / k, glass.y / k, glass.width / k, glass.height / k));
                    if (seen.yMax > glass.yMax) into.Add(new Rect(seen.x / k, glass.yMax / k, seen.width / k, (seen.yMax - glass.yMax) / k));
                }
        };
        // The piece under the torch, as the cure station sees it at the largest a blow makes it: the hint keeps off it.
        var cure = w.rig.curePos.transform;
        w.hud.layout.curedPiece = () =>
        {
            if (stage.currentPhase != GameStageHandler.Phase.Cure) return null;
            var c = camera.WorldToScreenPoint(Stations.BallCurePosition, cure.position, cure.rotation);
            if (c.Z <= 0.625f + camera.nearClipPlane) return null;
            float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
            // Seen this close, the ball's outline reaches out past its radius at its centre's depth.
            float r = 0.625f * focal / MathF.Sqrt(c.Z * c.Z - 0.625f * 0.625f), k = Ui.scaleFactor;
            return new Rect((c.X - r) / k, (c.Y - r) / k, 2 * r / k, 2 * r / k);
        };
        w.hud.startBlowButton.Clicked += stage.StartProcess;
        w.hud.shapeForceNextButton.Clicked += stage.EndShapePhase;
        w.hud.finishedItemNextButton.GetComponent<UIButton>()!.Clicked += stage.SendToStore;
    }

    private static void BuildTools(Scene scene, WorkshopScene w)
    {
        // The -0.7 is half the furnace's depth of 1.4, which puts the point on its front face. It
        // has to follow if the furnace in BuildRoom is resized.
        var furnaceMouth = Stations.FurnacePosition + new Vector3(0, 0.05f, -0.7f);
        w.shovel = ToolsBuilder.BuildShovel(scene, new ShovelPlacement(Stations.ShovelPosition, Stations.SandHeapPosition, furnaceMouth));
        // Stands at the same Stations position that the shovel was just given, so the scoop and
        // the heap stay together.
        SceneKit.Shape(scene, "SandHeap", SceneKit.Sphere, SceneKit.Lit(new Color(0.86f, 0.74f, 0.5f)), Stations.SandHeapPosition, new Vector3(1.1f, 0.35f, 1.0f));
        w.dropper = ToolsBuilder.BuildDropper(scene, Stations.DropperPosition, new DropperSettings(DropLineRadius, DropFrequency, DropSpeed));
        // The rod starts at its colour pose: that is where it follows the pointer from.
        w.rod = ToolsBuilder.BuildRod(scene, Stations.RodColorPosition, Stations.RodColorRotation, new RodSettings(RodMoveLineRadius, RodTelescopingLineRadius));
        // Parked under the floor like the tongs, but left active.
        w.torch = ToolsBuilder.BuildTorch(scene, new Vector3(0, -10, 0), Quaternion.Identity);
    }
}
