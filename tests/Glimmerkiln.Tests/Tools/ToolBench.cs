/*
 * Builds the scenes that the tool tests run in. Host wraps a test's build callback in a TestHost,
 * and inside that callback the other methods each add one piece to the scene and return its
 * component for the test to wire up. A ball should be built before the stage that is to refer to
 * it.
 */
using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Tools;

// Small scenes for the tools: only the objects a tool reaches for, wired by hand.
internal static class ToolBench
{
    public static TestHost Host(Action<Scene> build, int seed = 1) => new(scene =>
    {
        // The reset comes before build, so statics left by an earlier test are gone and whatever
        // build sets survives.
        Workshop.WorkshopBuilder.ResetClassState();
        build(scene);
    }, seed);

    /// <summary>
    /// Without a rotation the camera looks along +z.
    /// </summary>
    public static Camera MainCamera(Scene scene, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(scene, "MainCamera");
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var cam = go.AddComponent<Camera>();
        cam.isMain = true;
        return cam;
    }

    // A ball of the given diameter whose rings run around world x, so v grows toward +x.
    public static GlassBall Ball(Scene scene, Vector3 position, float diameter = 0.5f)
    {
        // The sphere mesh has diameter 1, so the scale is the diameter itself.
        var go = SceneKit.Shape(scene, "GlassBall", SceneKit.Sphere, new Material("GlassBall"), position, new Vector3(diameter));
        go.transform.rotation = MathUtil.LookRotation(Vector3.UnitX);
        // The collider uses the drawn mesh, so a ray hit returns the texture coordinate that tells
        // which ring was met.
        go.AddComponent<MeshCollider>().sharedMesh = SceneKit.Sphere;
        var ball = go.AddComponent<GlassBall>();
        // Bare objects fill the ball's references, so code that reaches for them finds something
        // there.
        ball.tongs = new GameObject(scene, "Tongs");
        ball.tongTopCastPos = new GameObject(scene, "TongTopCastPos").transform;
        ball.patternBall = Preview(scene, "PatternBall");
        ball.patternCurrenctShapeBall = Preview(scene, "PatternCurrentShapeBall");
        ball.patternShapeGuide = new GameObject(scene, "PatternShapeGuide");
        ball.patternCam = new GameObject(scene, "PatternCam");
        return ball;
    }

    public static ColorMaterialDatabase Table(Scene scene, params ColorMaterial[] materials)
    {
        var db = new GameObject(scene, "Materials").AddComponent<ColorMaterialDatabase>();
        // The material objects are the caller's own, so a test sees changes made to them through
        // its table.
        db.colorMaterials = materials;
        return db;
    }

    // A phase machine that stays out of the way: it runs no phase handler of its own.
    public static GameStageHandler IdleStage(Scene scene, GlassBall? ball = null)
    {
        var stage = new GameObject(scene, "Stage").AddComponent<GameStageHandler>();
        stage.currentPhase = GameStageHandler.Phase.Store;
        // Without a ball these references stay unset. A ball passed in needs a MeshRenderer and a
        // MeshCollider, as Ball gives it.
        if (ball != null)
        {
            stage.glassBall = ball.gameObject;
            stage.glassBallMeshRenderer = ball.GetComponent<MeshRenderer>()!;
            stage.glassBallCollider = ball.GetComponent<MeshCollider>()!;
        }
        return stage;
    }

    /// <summary>
    /// The block has a collider but no renderer: rays and drops meet it, and nothing is drawn.
    /// position is its centre.
    /// </summary>
    public static BoxCollider Block(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(scene, name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static MeshRenderer Preview(Scene scene, string name)
    {
        var r = new GameObject(scene, name).AddComponent<MeshRenderer>();
        // Each preview gets a material of its own, so colouring one leaves the other unchanged.
        r.material = new Material("Preview");
        return r;
    }
}
