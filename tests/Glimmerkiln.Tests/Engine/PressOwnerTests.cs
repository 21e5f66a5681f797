using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>
/// A press that begins on a widget that catches the pointer (a button, a panel), or while a modal panel shows,
/// is the HUD's until it comes up: the game sees no button held and no touch. Any other press, one on a picture
/// or a label included, is the game's for as long as it lasts.
/// </summary>
[Collection("Scene")]
public sealed class PressOwnerTests
{
    private sealed class Hand : Component
    {
        public readonly List<string> seen = new();

        protected internal override void Update() => seen.Add(
            (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) ? "down " : "") +
            (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1) ? "up " : "") +
            (Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.touchCount > 0 ? "held" : "free"));
    }

    // Screen points (pixels, origin bottom left) of the 540 x 960 test window, half the canvas's scale.
    private static readonly Vector2 OnButton = new(270, 864);
    private static readonly Vector2 OnPanel = new(270, 480);
    private static readonly Vector2 OnPicture = new(270, 288);
    private static readonly Vector2 OnLabel = new(270, 96);
    private static readonly Vector2 OnWorkshop = new(60, 150);

    private sealed class Fixture
    {
        public Hand hand = null!;
        public GameObject modal = null!;
        public int clicks;

        public TestHost Start() => new(_ =>
        {
            hand = new GameObject("Hand").AddComponent<Hand>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            Widget(canvas, "Start", new Vector2(0.5f, 0.9f)).AddComponent<UIButton>().Clicked += () => clicks++;
            Widget(canvas, "Panel", new Vector2(0.5f, 0.5f)).AddComponent<UIImage>();
            Widget(canvas, "Picture", new Vector2(0.5f, 0.3f)).AddComponent<UIImage>().raycastTarget = false;
            Widget(canvas, "Label", new Vector2(0.5f, 0.1f)).AddComponent<RichLabel>().text = "Hold to blow";
            modal = Widget(canvas, "Menu", new Vector2(0.5f, 0.7f));
            modal.AddComponent<ModalPanel>();
            modal.SetActive(false);
        });

        private static GameObject Widget(GameObject canvas, string name, Vector2 anchor)
        {
            var go = new GameObject(name);
            go.transform.SetParent(canvas.transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = anchor;
            rt.sizeDelta = new Vector2(300, 120);
            return go;
        }
    }

    private static List<string> Press(TestHost host, Hand hand, Vector2 from, Vector2 to, bool secondary = false, int touches = 0)
    {
        hand.seen.Clear();
        Frame(host, from, false);
        Frame(host, from, !secondary, secondary, touches);
        Frame(host, to, !secondary, secondary, touches);
        Frame(host, to, false);
        Frame(host, to, false);
        return hand.seen;
    }

    private static void Frame(TestHost host, Vector2 at, bool primary, bool secondary = false, int touches = 0)
    {
        Input.SetState(at, primary, secondary, touches);
        host.Scene.Frame(1 / 60f);
    }

    private static readonly string[] GameSees = ["free", "down held", "held", "up free", "free"];
    private static readonly string[] GameSeesNothing = ["free", "free", "free", "free", "free"];

    public static TheoryData<string, bool, bool, int, bool> Presses => new()
    {
        // where it begins, menu open, secondary button, touches, the game sees it
        { "button", false, false, 0, false },
        { "button", false, true, 0, false },
        { "button", false, false, 1, false },
        { "panel", false, false, 0, false },
        { "panel", false, true, 0, false },
        { "picture", false, false, 0, true },
        { "label", false, true, 1, true },
        { "workshop", false, false, 0, true },
        { "workshop", false, true, 1, true },
        { "workshop", true, false, 0, false },
        { "workshop", true, true, 1, false },
        { "picture", true, false, 0, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_the_games_unless_it_begins_on_a_widget_that_catches_the_pointer_or_under_an_open_menu(string where, bool menuOpen, bool secondary, int touches, bool gameSees)
    {
        var f = new Fixture();
        using var host = f.Start();
        f.modal.SetActive(menuOpen);
        var at = where switch { "button" => OnButton, "panel" => OnPanel, "picture" => OnPicture, "label" => OnLabel, _ => OnWorkshop };

        var seen = Press(host, f.hand, at, at, secondary, touches);

        Assert.Equal(gameSees ? GameSees : GameSeesNothing, seen);
        Assert.Equal(where == "button" && !secondary ? 1 : 0, f.clicks);
    }

    [Fact]
    public void A_press_keeps_its_owner_wherever_the_pointer_goes_until_it_comes_up()
    {
        var f = new Fixture();
        using var host = f.Start();

        // A drag from the workshop over the button is the game's, and clicks nothing.
        Assert.Equal(GameSees, Press(host, f.hand, OnWorkshop, OnButton));
        Assert.Equal(0, f.clicks);

        // A press on the button dragged off it stays hidden, and the next press on the workshop is the game's.
        Assert.Equal(GameSeesNothing, Press(host, f.hand, OnButton, OnWorkshop));
        Assert.Equal(GameSees, Press(host, f.hand, OnWorkshop, OnWorkshop));

        // The menu closing under a press does not hand it to the game; the menu opening under one does not take it.
        f.modal.SetActive(true);
        f.hand.seen.Clear();
        Frame(host, OnWorkshop, true);
        f.modal.SetActive(false);
        Frame(host, OnWorkshop, true);
        Frame(host, OnWorkshop, false);
        Frame(host, OnWorkshop, true);
        f.modal.SetActive(true);
        Frame(host, OnWorkshop, true);
        Assert.Equal(["free", "free", "free", "down held", "held"], f.hand.seen);
    }
}
