/*
 * Fills all eight shelf slots with the largest pieces, looks at them from the store camera and
 * checks where they land on the screen. FullShelvesAtTheStore prepares the game for one window
 * size, and each test disposes it at its end. One test compares pieces and price tags with the
 * window's edges and five HUD widgets; the other compares piece centres and bottles with the lit
 * bays. ScreenBounds does the projecting, while TextRect measures the labels by their words.
 */
using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Interface;
using static Glimmerkiln.Tests.Interface.Shelved;

namespace Glimmerkiln.Tests.View;

/// <summary>
/// The store view shows every shelved piece and its price tag clear of the HUD around it, in portrait and
/// landscape windows: a click on a piece opens it, never the Start button, and no tag hides the money.
/// </summary>
[Collection("Scene")]
public class StoreFramingTests
{
    // The largest piece a blow can make: diameter 1.25 at its slot.
    private const float LargestPieceRadius = 0.625f;

    [Theory]
    [MemberData(nameof(FramingTests.Windows), MemberType = typeof(FramingTests))]
    [InlineData(1920, 1200)]
    public void FullShelvesOfTheLargestPiecesStayInViewAndClearOfTheHud(int width, int height)
    {
        using var game = FullShelvesAtTheStore(width, height);
        var w = game.W;

        // Labels are measured by their text and buttons by their whole rectangle, so a tag may
        // cross the empty part of a label's box but no part of a button.
        var hud = new (string name, Glimmerkiln.Engine.Rect rect)[]
        {
            ("Start", w.hud.startBlowButton.GetComponent<RectTransform>()!.screenRect),
            ("money", TextRect(w.hud.moneyText)),
            ("money per second", TextRect(w.hud.moneyPerSecText)),
            ("level", TextRect(w.hud.levelText)),
            ("settings", game.Host.Scene.Find("SettingsButton")!.GetComponent<RectTransform>()!.screenRect),
        };
        var screen = new Glimmerkiln.Engine.Rect(0, 0, width, height);
        for (int slot = 0; slot < 8; slot++)
        {
            var shown = game.Shown(slot);
            foreach (var (what, rect) in new[] { ("piece", Ball(w.mainCamera, shown.transform.position)), ("tag", ScreenBounds.OfWorldCanvas(w.mainCamera, shown.canvasTransform)) })
            {
                Assert.True(Inside(rect, screen), $"{width} x {height}: the {what} in slot {slot} spans {rect}");
                foreach (var (name, widget) in hud)
                    Assert.False(Overlap(rect, widget), $"{width} x {height}: the {what} in slot {slot} at {rect} meets the {name} at {widget}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public void EveryPieceStandsBeforeTheLitBayAndNoBottleStandsInIt(int width, int height)
    {
        using var game = FullShelvesAtTheStore(width, height);
        var w = game.W;

        var shelfParts = w.shelves.gameObject.GetComponentsInChildren<MeshRenderer>();
        var lit = shelfParts.Where(r => r.gameObject.name == "DisplayBack").Select(r => ScreenBounds.OfBoxes(w.mainCamera, r.transform)).ToList();
        var bottles = shelfParts.Where(r => r.gameObject.name.StartsWith("Bottle", StringComparison.Ordinal)).ToList();
        // These two checks keep the loops below honest: with no bay found, no bottle could overlap
        // one, and with no bottle found, the last loop would check nothing.
        Assert.Equal(4, lit.Count);
        Assert.NotEmpty(bottles);
        for (int slot = 0; slot < 8; slot++)
        {
            // Only the piece's centre has to fall within a bay, so a large piece may reach over
            // the bay's edge.
            var centre = w.mainCamera.WorldToScreenPoint(game.Shown(slot).transform.position);
            Assert.True(lit.Any(r => r.Contains(new Vector2(centre.X, centre.Y))), $"{width} x {height}: the piece in slot {slot} at {centre} stands before no lit bay");
        }
        foreach (var bottle in bottles)
        {
            var rect = ScreenBounds.OfBoxes(w.mainCamera, bottle.transform);
            Assert.False(lit.Any(r => ScreenBounds.Overlap(rect, r)), $"{width} x {height}: a bottle at {rect} stands in the lit bay");
        }
    }

    // Where a label's text stands: as wide as its words, aligned in its rectangle.
    private static Glimmerkiln.Engine.Rect TextRect(RichLabel label)
    {
        float k = Ui.scaleFactor;
        // Line breaks are dropped so that their rectangles cannot widen the result. The label must
        // hold at least one other run, since Min and Max throw on an empty list. The union is
        // taken in layout units and scaled by k at the end.
        var runs = label.Layout().Where(r => r.kind != RichRunKind.LineBreak).ToList();
        float minX = runs.Min(r => r.rect.x), minY = runs.Min(r => r.rect.y);
        float maxX = runs.Max(r => r.rect.xMax), maxY = runs.Max(r => r.rect.yMax);
        return new Glimmerkiln.Engine.Rect(minX * k, minY * k, (maxX - minX) * k, (maxY - minY) * k);
    }

    /// <summary>
    /// Takes the radius from the constant, not from the shown piece, so LargestPieceRadius must
    /// stay half of the 1.25 given to Piece below.
    /// </summary>
    private static Glimmerkiln.Engine.Rect Ball(Camera camera, Vector3 centre) => ScreenBounds.OfSphere(camera, centre, LargestPieceRadius);

    /// <summary>
    /// Touching the window's edge still counts as inside, and below, touching a widget does not
    /// count as overlap; ScreenBounds follows the same edge rules.
    /// </summary>
    private static bool Inside(Glimmerkiln.Engine.Rect a, Glimmerkiln.Engine.Rect b) => a.x >= b.x && a.xMax <= b.xMax && a.y >= b.y && a.yMax <= b.yMax;

    private static bool Overlap(Glimmerkiln.Engine.Rect a, Glimmerkiln.Engine.Rect b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    // Eight of the largest pieces on the shelves, the camera at the store, in a window of the given size.
    private static Shelved FullShelvesAtTheStore(int width, int height)
    {
        var pieces = Enumerable.Range(0, 8).Select(slot => Piece(slot, 1.25f, 1f, 1e7, DragonFire)).ToArray();
        var game = new Shelved(0, pieces);
        Screen.width = width;
        Screen.height = height;
        // The order matters: the window size is set before these frames, so that the view and HUD
        // can follow it, and the camera snaps to the store before the last frame, so that
        // measurements start from a scene updated at that position.
        game.Host.Step(2);
        game.W.rig.SnapToPosition(CamTransitionController.CamPosition.Store);
        game.Host.Step();
        return game;
    }
}
