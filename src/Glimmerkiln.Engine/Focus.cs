using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// A scene object that takes the focus though it is no widget (a piece on a shelf): it stands in the focus
/// order where its collider is seen on screen, and activating it is a tap on it. Only the workshop in view
/// offers it: never while a menu shows.
/// </summary>
public sealed class Focusable : Component
{
}

/// <summary>One place the focus can rest: a button, a slider, one link of a label, or a scene object.</summary>
/// <param name="target">The widget or object that the focus rests on.</param>
/// <param name="link">The link's id within a label's text, or null for the whole target.</param>
/// <param name="screenRect">Where the stop is on screen, in pixels (origin bottom left).</param>
public readonly record struct FocusStop(Component target, string? link, Rect screenRect)
{
    /// <summary>
    /// The target object's name, with ":" and the link where the stop is one link of a label; what tests and logs
    /// call the stop.
    /// </summary>
    public string name => link == null ? target.gameObject.name : target.gameObject.name + ":" + link;
}

/// <summary>
/// The focus of a scene's widgets, for a player without a pointer. While a menu (a modal panel) shows, the
/// focus walks the topmost one's buttons, links and sliders; otherwise every button on the screen
/// and every <see cref="Focusable"/> in view. The order is the reading order: top to bottom, and left to right
/// along a row. The focus moves with the focus keys and buttons (and, in a menu, with the arrows, WASD and the
/// d-pad), Enter or the hold key or button activates it, and left and right step a slider.
/// In a menu the focus shows by itself once the keys or the gamepad are in use; outside one it shows from
/// the first focus move until the pointer moves again.
/// </summary>
public sealed class FocusNavigator
{
    // Two stops whose centres lie closer than this share of the lower one's height stand on one row.
    private const float RowTolerance = 0.5f;

    private static readonly Comparer<FocusStop> DownTheScreen = Comparer<FocusStop>.Create(static (a, b) => b.screenRect.center.Y.CompareTo(a.screenRect.center.Y));
    private static readonly Comparer<FocusStop> AlongRow = Comparer<FocusStop>.Create(static (a, b) => a.screenRect.center.X.CompareTo(b.screenRect.center.X));

    private readonly Scene scene;
    private readonly List<FocusStop> stopList = new();
    private readonly List<RectTransform> order = new();
    private readonly List<FocusStop> scratch = new();
    private readonly List<UIButton> mainButtons = new();
    private UIButton? mainShown;
    // The stick or the arrows were already steering when the main button came: that steering does not take its focus.
    private bool steeringCarried;
    // Where the focus stood in each layer beneath the one it walks now, so going back puts it there again.
    private readonly List<(object? layer, Component? target, string? link)> returns = new();
    private Component? returnTarget;
    private object? layer;
    private Vector2? pointerBefore;
    private InputDevice deviceBefore;
    private bool pointerLeads;

    internal FocusNavigator(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Where the focus rests, if it shows.</summary>
    public FocusStop? current { get; private set; }

    /// <summary>The focus ring shows.</summary>
    public bool shown => current != null;

    /// <summary>The stops in focus order as they stand now (for the renderer and for tests).</summary>
    public IReadOnlyList<FocusStop> stops
    {
        get
        {
            Collect();
            return stopList;
        }
    }

    /// <summary>Puts the focus on a stop of the target, as a focus move would.</summary>
    public bool FocusOn(Component target)
    {
        Collect();
        foreach (var stop in stopList)
        {
            if (stop.target != target) continue;
            current = stop;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Makes the button a main button of its screen (Start, Next): while the keys or a gamepad are in use, no
    /// menu shows and it is the only main button in sight, it has the focus by itself, so Enter or the hold
    /// button presses it. Never one the player presses the hold on while at work.
    /// </summary>
    public void AddMainButton(UIButton button) => mainButtons.Add(button);

    /// <summary>
    /// The menu opening now was opened for this object (a shelved piece's panel for its piece): when it
    /// closes, the focus goes back to it, however the menu was opened.
    /// </summary>
    public void ReturnTo(Component target) => returnTarget = target;

    /// <summary>Hides the focus, as moving the pointer does.</summary>
    public void Clear() => current = null;

    internal void Update()
    {
        bool byKeys = Input.device != InputDevice.Mouse;
        // The drawn pointer's jump to where a newly taken device starts it is no move of the player's.
        bool pointerMoved = pointerBefore is { } before && Input.device == deviceBefore
            && (Input.mousePosition - before).LengthSquared() > 0.25f;
        pointerBefore = Input.mousePosition;
        deviceBefore = Input.device;
        if (!byKeys)
        {
            current = null;
            return;
        }
        if (Input.capturingBinding) return;
        bool next = Input.GetActionDown(InputAction.FocusNext), previous = Input.GetActionDown(InputAction.FocusPrevious);
        bool enter = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter);
        // A main button that comes into sight takes the focus, wherever the pointer was left.
        var main = ShownMainButton();
        bool mainCame = main != null && main != mainShown;
        mainShown = main;
        if (mainCame) steeringCarried = Input.pointerSteered;
        else if (!Input.pointerSteered) steeringCarried = false;
        // Nothing to do while no focus shows, none is asked for and no menu waits for one: the frame stays cheap.
        if (current == null && !next && !previous && !enter && !mainCame && (main == null || pointerLeads) && !Ui.ModalPanelShows(scene)) return;

        var modal = Collect();
        bool inMenu = modal != null;
        // A new menu, or a menu closed: the focus starts again, or goes back to where it stood in the menu
        // (or the screen) the player comes back to.
        if (!ReferenceEquals(modal, layer))
        {
            var back = ChangeLayer(modal);
            layer = modal;
            current = null;
            pointerLeads = false;
            if (back is var (target, link))
                foreach (var stop in stopList)
                    if (stop.target == target && stop.link == link) current = stop;
        }
        if (mainCame && !inMenu) pointerLeads = false;
        // The pointer moved: it leads now, and the focus ring goes until the focus is moved again.
        if (pointerMoved && !steeringCarried)
        {
            current = null;
            pointerLeads = true;
        }
        if (current is { } c) current = Find(c);

        int move = (next ? 1 : 0) - (previous ? 1 : 0);
        var toward = Vector2.Zero;
        if (inMenu)
        {
            if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetButtonDown(PadButton.DpadDown)) toward.Y -= 1;
            if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetButtonDown(PadButton.DpadUp)) toward.Y += 1;
            if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetButtonDown(PadButton.DpadRight)) toward.X += 1;
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetButtonDown(PadButton.DpadLeft)) toward.X -= 1;
        }
        if (move != 0 || toward != Vector2.Zero) pointerLeads = false;
        // Enter while the pointer leads and no ring shows brings the focus back onto the screen's main button,
        // as Tab does, rather than doing nothing: the next Enter presses it.
        bool recalled = enter && !inMenu && current == null && pointerLeads && MainStop() != null;
        if (recalled) pointerLeads = false;
        // A menu opened from the keys or the gamepad has its first stop focused at once; outside one, the
        // page's main button (Start, Next) has it.
        bool fresh = false;
        if (current == null && !pointerLeads && stopList.Count > 0)
        {
            if (inMenu) current = stopList[0];
            else current = MainStop();
            fresh = current != null;
        }
        if (move != 0 && stopList.Count > 0 && !(fresh && move > 0)) Move(move);
        if (toward != Vector2.Zero && current is { } focused && !fresh)
        {
            // Left and right step a slider; every other press goes to the nearest stop that way.
            if (toward.X != 0 && toward.Y == 0 && focused.target is UISlider slider) slider.Step((int)toward.X);
            else if (Nearest(focused, toward) is { } near) current = near;
            else if (toward.Y != 0) current = Wrapped(focused, toward.Y < 0);
        }

        bool activate = enter && !recalled;
        if (current != null && Input.holdPressedByKeys)
        {
            Input.TakeHoldPress();
            activate = true;
        }
        if (activate && current is { } chosen) Activate(chosen);
    }

    private void Move(int steps)
    {
        int at = current is { } c ? IndexOf(c) : -1;
        int n = stopList.Count;
        if (at < 0) at = steps > 0 ? -1 : 0;
        current = stopList[(((at + steps) % n) + n) % n];
    }

    private (Component target, string? link)? ChangeLayer(object? to)
    {
        for (int i = returns.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(returns[i].layer, to)) continue;
            var (_, target, link) = returns[i];
            returns.RemoveRange(i, returns.Count - i);
            returnTarget = null;
            return target is { outOfLifecycle: false } ? (target, link) : null;
        }
        // A few menus deep at most; a longer list is a path that never came back.
        if (returns.Count >= 8) returns.RemoveAt(0);
        returns.Add((layer, returnTarget ?? current?.target, returnTarget != null ? null : current?.link));
        returnTarget = null;
        return null;
    }

    // The nearest stop in the direction pressed (screen y up): distance along the way counts, and a stop off
    // to the side counts three times its distance sideways, so a stop straight ahead wins over one nearer aslant.
    private FocusStop? Nearest(FocusStop from, Vector2 toward)
    {
        var a = from.screenRect;
        FocusStop? best = null;
        float bestScore = float.MaxValue;
        foreach (var stop in stopList)
        {
            if (stop.target == from.target && stop.link == from.link) continue;
            var b = stop.screenRect;
            // Ahead: its near edge past the middle of the focused stop, its middle past the focused one's far edge
            // or at least past the middle by a good part of the stop.
            float along, aside;
            if (toward.X != 0)
            {
                float d = (b.center.X - a.center.X) * toward.X;
                if (d <= MathF.Min(a.width, b.width) * 0.25f) continue;
                along = MathF.Max(0, toward.X > 0 ? b.x - a.xMax : a.x - b.xMax);
                aside = Gap(a.y, a.yMax, b.y, b.yMax);
            }
            else
            {
                float d = (b.center.Y - a.center.Y) * toward.Y;
                if (d <= MathF.Min(a.height, b.height) * 0.25f) continue;
                along = MathF.Max(0, toward.Y > 0 ? b.y - a.yMax : a.y - b.yMax);
                aside = Gap(a.x, a.xMax, b.x, b.xMax);
            }
            float score = along + 3 * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = stop;
            }
        }
        return best;
    }

    // Down from the bottom goes round to the top of the same column, up from the top to its bottom.
    private FocusStop Wrapped(FocusStop from, bool toTop)
    {
        var a = from.screenRect;
        for (int k = 0; k < stopList.Count; k++)
        {
            var stop = stopList[toTop ? k : stopList.Count - 1 - k];
            if (Gap(a.x, a.xMax, stop.screenRect.x, stop.screenRect.xMax) == 0) return stop;
        }
        return toTop ? stopList[0] : stopList[^1];
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    private UIButton? ShownMainButton()
    {
        UIButton? shown = null;
        foreach (var b in mainButtons)
        {
            if (b.outOfLifecycle || !b.enabled || !b.interactable || !b.gameObject.activeInHierarchy) continue;
            if (shown != null) return null;
            shown = b;
        }
        return shown;
    }

    // The one main button of the screen as a stop, if it shows.
    private FocusStop? MainStop()
    {
        foreach (var stop in stopList)
            if (stop.target == mainShown) return stop;
        return null;
    }

    private void Activate(FocusStop stop)
    {
        switch (stop.target)
        {
            case UIButton button when button.interactable:
                // A link is clicked where it stands, so the label knows which one.
                Input.ClickAt(stop.screenRect.center, () =>
                {
                    try
                    {
                        button.Click();
                    }
                    catch (Exception e)
                    {
                        Log.CallbackFailed(e, button, "A click handler");
                    }
                });
                break;
            case Focusable focusable:
                foreach (var c in focusable.gameObject.components.ToArray())
                {
                    if (c.outOfLifecycle) continue;
                    try
                    {
                        c.OnMouseUpAsButton();
                    }
                    catch (Exception e)
                    {
                        Log.CallbackFailed(e, c, nameof(Component.OnMouseUpAsButton));
                    }
                }
                break;
        }
    }

    private FocusStop? Find(FocusStop stop)
    {
        int i = IndexOf(stop);
        return i < 0 ? null : stopList[i];
    }

    private int IndexOf(FocusStop stop)
    {
        for (int i = 0; i < stopList.Count; i++)
            if (stopList[i].target == stop.target && stopList[i].link == stop.link) return i;
        return -1;
    }

    // The stops of the layer the focus walks now, in reading order; returns the menu that holds them, if any.
    private ModalPanel? Collect()
    {
        stopList.Clear();
        Ui.DrawOrder(scene, order);
        ModalPanel? modal = null;
        foreach (var rt in order)
        {
            var panel = rt.gameObject.GetComponent<ModalPanel>();
            if (panel != null && panel.enabled) modal = panel;
        }
        foreach (var rt in order)
        {
            if (modal != null && !Within(rt.transform, modal.transform)) continue;
            AddWidget(rt);
        }
        if (modal == null) AddSceneObjects();
        SortReadingOrder();
        return modal;
    }

    private void AddWidget(RectTransform rt)
    {
        var rect = rt.screenRect;
        if (rect.width <= 0 || rect.height <= 0 || !OnScreen(rect.center)) return;
        var button = rt.gameObject.GetComponent<UIButton>();
        if (button != null && button.enabled && button.interactable)
        {
            var label = rt.gameObject.GetComponent<RichLabel>();
            if (label != null && AddLinks(button, label)) return;
            stopList.Add(new FocusStop(button, null, rect));
            return;
        }
        var slider = rt.gameObject.GetComponent<UISlider>();
        if (slider != null && slider.enabled && slider.interactable) stopList.Add(new FocusStop(slider, null, rect));
    }

    // A label with links is as many stops as it has links, each where its words stand.
    private bool AddLinks(UIButton button, RichLabel label)
    {
        bool any = false;
        float k = Ui.scaleFactor;
        foreach (var run in label.Layout())
        {
            if (run.link == null) continue;
            var r = new Rect(run.rect.x * k, run.rect.y * k, run.rect.width * k, run.rect.height * k);
            int at = -1;
            for (int i = 0; i < stopList.Count; i++)
                if (stopList[i].target == button && stopList[i].link == run.link) at = i;
            if (at >= 0)
            {
                var o = stopList[at].screenRect;
                float x0 = Math.Min(o.x, r.x), y0 = Math.Min(o.y, r.y);
                stopList[at] = stopList[at] with { screenRect = new Rect(x0, y0, Math.Max(o.xMax, r.xMax) - x0, Math.Max(o.yMax, r.yMax) - y0) };
            }
            else stopList.Add(new FocusStop(button, run.link, r));
            any = true;
        }
        return any;
    }

    private void AddSceneObjects()
    {
        var cam = Camera.main;
        if (cam == null) return;
        foreach (var f in scene.FindAll<Focusable>())
        {
            if (!f.enabled || !f.gameObject.activeInHierarchy) continue;
            var collider = f.gameObject.GetComponent<Collider>();
            if (collider == null || !collider.enabled) continue;
            var (middle, radius) = collider.WorldBounds();
            var centre = cam.WorldToScreenPoint(middle);
            if (centre.Z <= cam.nearClipPlane) continue;
            var c = new Vector2(centre.X, centre.Y);
            if (!OnScreen(c)) continue;
            var edge = cam.WorldToScreenPoint(middle + cam.transform.up * radius);
            float half = Math.Max(8, Vector2.Distance(new Vector2(edge.X, edge.Y), c));
            stopList.Add(new FocusStop(f, null, new Rect(c.X - half, c.Y - half, half * 2, half * 2)));
        }
    }

    private static bool Within(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == root) return true;
        return false;
    }

    private static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Screen.width && p.Y <= Screen.height;

    // Top to bottom; stops whose centres are close in height form a row, read left to right.
    private void SortReadingOrder()
    {
        stopList.Sort(DownTheScreen);
        scratch.Clear();
        int start = 0;
        for (int i = 1; i <= stopList.Count; i++)
        {
            bool sameRow = i < stopList.Count && stopList[i - 1].screenRect.center.Y - stopList[i].screenRect.center.Y
                <= RowTolerance * Math.Min(stopList[i - 1].screenRect.height, stopList[i].screenRect.height);
            if (sameRow) continue;
            int rowStart = scratch.Count;
            for (int j = start; j < i; j++) scratch.Add(stopList[j]);
            scratch.Sort(rowStart, i - start, AlongRow);
            start = i;
        }
        stopList.Clear();
        stopList.AddRange(scratch);
        KeepColumnsTogether();
    }

    // A column's stops follow one another from where its first one stands in the order.
    private void KeepColumnsTogether()
    {
        bool any = false;
        foreach (var stop in stopList) any |= ColumnOf(stop) != 0;
        if (!any) return;
        scratch.Clear();
        for (int i = 0; i < stopList.Count; i++)
        {
            int column = ColumnOf(stopList[i]);
            if (column == 0)
            {
                scratch.Add(stopList[i]);
                continue;
            }
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = ColumnOf(stopList[j]) == column;
            if (seen) continue;
            for (int j = i; j < stopList.Count; j++)
                if (ColumnOf(stopList[j]) == column) scratch.Add(stopList[j]);
        }
        stopList.Clear();
        stopList.AddRange(scratch);
    }

    private static int ColumnOf(FocusStop stop)
    {
        for (var t = stop.target.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<RectTransform>() is { focusColumn: not 0 } rt) return rt.focusColumn;
        return 0;
    }
}
