using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// The pointer as the game sees it: whether the primary and secondary buttons are held, the pointer's
/// screen position in pixels (origin bottom left, y up), and the number of touches. Three devices drive the
/// one pointer: the mouse, the keyboard (arrows or WASD move it, the hold key holds it) and a gamepad (the
/// left stick and, outside menus, the d-pad move it, the south face button holds it). The device used last
/// owns the pointer; game code never asks which one it is.
/// The host writes the raw states before each frame; the scene derives presses, releases, taps and button
/// clicks from them. A click too short for any frame to see it held still reaches the game as a press and a
/// release. A press that begins on a widget of the HUD (a button, an open menu) belongs to the HUD: the game
/// behind it does not see that button held, pressed or released, nor any touch, so working a menu never
/// shovels, blows or shapes.
/// </summary>
public static class Input
{
    /// <summary>Primary, secondary and middle.</summary>
    public const int Buttons = 3;

    /// <summary>A stick pushed less than this far is at rest.</summary>
    public const float StickDeadZone = 0.2f;

    // Pointer speeds in window heights per second, at pointer speed 1: the slowest creep of a stick just out of
    // its dead zone, a key's first moment, and what either reaches when pushed all the way for a while.
    internal const float StickFineSpeed = 0.04f;
    internal const float StickFullSpeed = 0.6f;
    internal const float KeyFineSpeed = 0.12f;
    internal const float KeyFullSpeed = 1.0f;
    // How long a held direction takes to reach full speed, and how much faster than its full push it then goes.
    internal const float RampSeconds = 0.8f;
    internal const float RampBoost = 1.0f;
    // The mouse must move this far (pixels) to take the pointer back from the keys or the gamepad.
    private const float MouseWakeDistance = 2f;

    private static State Current => EngineContext.current.input;

    /// <summary>The input of one context: no button, key or pad held, the mouse's pointer at the origin.</summary>
    internal sealed class State
    {
        public readonly bool[] held = new bool[Buttons];
        public readonly bool[] wasHeld = new bool[Buttons];
        public readonly bool[] pending = new bool[Buttons];
        public readonly int[] bounces = new int[Buttons];
        public readonly bool[] restoring = new bool[Buttons];
        public readonly bool[] heldByHud = new bool[Buttons];
        public int touches;

        public Vector2 mouseRaw;
        public Vector2? mouseBefore;
        public bool mouseButtonWentDown;
        public readonly bool[] mousePendingBefore = new bool[Buttons];

        public readonly bool[] keyDown = new bool[KeyboardState.Codes];
        public readonly bool[] keyTaken = new bool[KeyboardState.Codes];
        public PadButton padTaken;
        public readonly bool[] keyWasDown = new bool[KeyboardState.Codes];
        public readonly List<Key> keyPressed = new(8);
        public GamepadState pad;
        public PadButton padWasHeld;
        public bool keyboardFresh;
        public bool gamepadFresh;

        public Vector2 pointer;
        public float movingFor;
        public bool keyHoldTaken;
        public bool padHoldTaken;
        public bool rawPrimaryBefore;
        public bool latched;
        public bool holdCarried;

        public InputDevice device = InputDevice.Mouse;
        public InputDevice? shownDeviceOverride;
        public bool capturingBinding;
        public bool latchEndedNow;
    }

    /// <summary>The pointer's screen position, whichever device moves it.</summary>
    public static Vector2 mousePosition => Current.pointer;

    /// <summary>The device the player used last: its pointer shows and its glyphs stand in the prompts.</summary>
    public static InputDevice device { get => Current.device; private set => Current.device = value; }

    /// <summary>A device whose pointer and prompts show whatever is used (a screenshot of a device's prompts, a demonstration).</summary>
    public static InputDevice? shownDeviceOverride { get => Current.shownDeviceOverride; set => Current.shownDeviceOverride = value; }

    /// <summary>The device whose pointer and glyphs show: the one used last, unless another is to be shown.</summary>
    public static InputDevice shownDevice => shownDeviceOverride ?? device;

    /// <summary>
    /// A page waits for the key or button to bind: no action fires (Esc still goes back), the focus stands
    /// still, and the hold key holds nothing, so the key pressed is only the new binding.
    /// </summary>
    public static bool capturingBinding { get => Current.capturingBinding; set => Current.capturingBinding = value; }

    /// <summary>A hold that the toggle keeps after the press that began it was let go.</summary>
    public static bool holdLatched => Current.latched;

    /// <summary>The touches on the screen; none while the HUD holds a press.</summary>
    public static int touchCount => Current.heldByHud[0] || Current.heldByHud[1] || Current.heldByHud[2] || Current.holdCarried ? 0 : Current.touches;

    /// <summary>The button is held: 0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => IsButton(button) && Current.held[button] && !Withheld(button);

    /// <summary>The button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => PressedNow(button) && !Withheld(button);

    /// <summary>The button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => ReleasedNow(button) && !Withheld(button);

    /// <summary>
    /// A new piece of work begins (a station's gesture): a primary hold that began before it no longer counts
    /// until it is let go and pressed again, so a press carried over from the last station does nothing here.
    /// A toggled hold stays on but does nothing: the next press ends it, as the player expects, and the one after
    /// starts a new hold.
    /// </summary>
    public static void RenewHold()
    {
        if (!Current.held[0] || Current.heldByHud[0]) return;
        Current.holdCarried = true;
    }

    /// <summary>A primary hold carried over from before the work at hand began: the game does not see it.</summary>
    public static bool holdIsCarried => Current.holdCarried;

    /// <summary>The key is held now.</summary>
    public static bool GetKey(Key key) => KeyboardState.InRange(key) && Current.keyDown[(int)key] && !Current.keyTaken[(int)key];

    /// <summary>The key went down since the last frame (a tap too quick for the held state counts).</summary>
    public static bool GetKeyDown(Key key)
    {
        if (!KeyboardState.InRange(key) || Current.keyTaken[(int)key]) return false;
        if (Current.keyDown[(int)key] && !Current.keyWasDown[(int)key]) return true;
        for (int i = 0; i < Current.keyPressed.Count; i++)
            if (Current.keyPressed[i] == key) return true;
        return false;
    }

    /// <summary>The gamepad button is held now.</summary>
    public static bool GetButton(PadButton button) => button != PadButton.None && (Current.pad.held & ~Current.padTaken & button) == button;

    /// <summary>The gamepad button went down since the last frame.</summary>
    public static bool GetButtonDown(PadButton button) => GetButton(button) && (Current.padWasHeld & button) != button;

    /// <summary>
    /// Either Shift key is held now, and not taken by a page that waits for a new binding: Shift with the focus key
    /// moves the focus back.
    /// </summary>
    public static bool shiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>
    /// The action's key or button went down since the last frame. Esc always counts as Back; Shift with the
    /// focus key moves the focus back.
    /// </summary>
    public static bool GetActionDown(InputAction action)
    {
        // A page waiting for a new binding takes every key itself; only Esc still goes back.
        if (capturingBinding) return action == InputAction.Back && GetKeyDown(Key.Escape);
        var key = InputBindings.KeyFor(action);
        bool shiftedNext = action == InputAction.FocusPrevious && shiftHeld && GetKeyDown(InputBindings.KeyFor(InputAction.FocusNext));
        bool byKey = key != Key.None && GetKeyDown(key) && (action is not InputAction.FocusNext || !shiftHeld);
        return byKey || shiftedNext || GetButtonDown(InputBindings.ButtonFor(action))
            || (action == InputAction.Back && GetKeyDown(Key.Escape));
    }

    /// <summary>The first key that went down since the last frame, if any: what a "press the new key" page waits for.</summary>
    public static Key FirstKeyDown()
    {
        foreach (var key in Current.keyPressed)
            if (!Current.keyTaken[(int)key]) return key;
        for (int i = 1; i < KeyboardState.Codes; i++)
            if (Current.keyDown[i] && !Current.keyWasDown[i] && !Current.keyTaken[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first gamepad button that went down since the last frame, if any.</summary>
    public static PadButton FirstButtonDown()
    {
        var down = Current.pad.held & ~Current.padWasHeld & ~Current.padTaken;
        return down == PadButton.None ? PadButton.None : (PadButton)((int)down & -(int)down);
    }

    /// <summary>
    /// A page took this frame's new key and button presses for itself (a new binding): nothing else sees them,
    /// this frame or later, until each is let go. A hold they would start is no hold, and their release clicks nothing.
    /// </summary>
    public static void ConsumePresses()
    {
        foreach (var key in Current.keyPressed) Current.keyTaken[(int)key] = true;
        for (int i = 1; i < KeyboardState.Codes; i++)
            if (Current.keyDown[i] && !Current.keyWasDown[i]) Current.keyTaken[i] = true;
        Current.padTaken |= Current.pad.held & ~Current.padWasHeld;
    }

    /// <summary>The button went down this frame, whoever it belongs to.</summary>
    internal static bool PressedNow(int button) => IsButton(button) && Current.held[button] && !Current.wasHeld[button];

    /// <summary>The button went up this frame, whoever it belonged to.</summary>
    internal static bool ReleasedNow(int button) => IsButton(button) && !Current.held[button] && Current.wasHeld[button];

    /// <summary>The keys, the d-pad or the stick move the drawn pointer this frame.</summary>
    internal static bool pointerSteered => Current.movingFor > 0;

    /// <summary>The press that began this frame ended a toggled hold.</summary>
    internal static bool latchEndedNow { get => Current.latchEndedNow; private set => Current.latchEndedNow = value; }

    /// <summary>The press that began this frame landed on the HUD; the game does not see it until it ends.</summary>
    internal static void GiveToHud(int button)
    {
        if (PressedNow(button)) Current.heldByHud[button] = true;
    }

    /// <summary>Written by the host (window, headless loop or test) before the frame runs: the mouse.</summary>
    public static void SetState(Vector2 pointer, bool primary, bool secondary, int touches = 0, bool middle = false)
    {
        Current.mouseRaw = pointer;
        for (int i = 0; i < Buttons; i++) Current.mousePendingBefore[i] = Current.pending[i];
        Current.pending[0] = primary;
        Current.pending[1] = secondary;
        Current.pending[2] = middle;
        for (int i = 0; i < Buttons; i++)
            if (Current.pending[i] && !Current.mousePendingBefore[i]) Current.mouseButtonWentDown = true;
        Current.touches = touches;
    }

    /// <summary>Written by the host before the frame runs: the keys held and pressed since the last frame.</summary>
    public static void SetKeyboard(KeyboardState keys)
    {
        for (int i = 1; i < KeyboardState.Codes; i++)
        {
            Current.keyWasDown[i] = Current.keyDown[i];
            Current.keyDown[i] = keys.IsDown((Key)i);
            // A taken key is free again once it is up.
            if (!Current.keyDown[i]) Current.keyTaken[i] = false;
        }
        Current.keyboardFresh = true;
        Current.keyPressed.Clear();
        var pressed = keys.pressed;
        for (int i = 0; i < pressed.Count; i++) Current.keyPressed.Add(pressed[i]);
    }

    /// <summary>Written by the host before the frame runs: the first gamepad, or <see cref="GamepadState.None"/>.</summary>
    public static void SetGamepad(GamepadState state)
    {
        Current.padWasHeld = Current.pad.held;
        Current.pad = state;
        Current.padTaken &= state.held;
        Current.gamepadFresh = true;
    }

    /// <summary>
    /// Written by the host when the button went down and back up (or up and back down) since the last frame,
    /// so the held state it reports looks unchanged. The next frame sees the first change and the frame after
    /// it the second, so a quick tap on a button or an object is never lost.
    /// </summary>
    public static void AddQuickClick(int button)
    {
        if (!IsButton(button)) return;
        Current.bounces[button]++;
        Current.mouseButtonWentDown = true;
    }

    /// <summary>
    /// The first half of a frame's input: which device is in use, and where the keys and the stick move the
    /// pointer. While a menu shows, the arrows, WASD and the d-pad move the focus instead.
    /// </summary>
    internal static void BeginFrame(float dt, bool menuShows)
    {
        // A host that wrote no keys or gamepad since the last frame leaves them as they were: no new presses.
        if (!Current.keyboardFresh)
        {
            Array.Copy(Current.keyDown, Current.keyWasDown, Current.keyDown.Length);
            Current.keyPressed.Clear();
        }
        if (!Current.gamepadFresh) Current.padWasHeld = Current.pad.held;
        Current.keyboardFresh = Current.gamepadFresh = false;
        TrackDevice();
        var digital = menuShows ? Vector2.Zero : DigitalDirection();
        var stick = StickPush();
        bool moving = digital != Vector2.Zero || stick != Vector2.Zero;
        Current.movingFor = moving ? Current.movingFor + dt : 0;
        if (device == InputDevice.Mouse)
        {
            Current.pointer = Current.mouseRaw;
            return;
        }
        if (!moving || dt <= 0) return;
        float t = Math.Clamp(Current.movingFor / RampSeconds, 0, 1), ramp = t * t * (3 - 2 * t);
        float h = Math.Max(1, Screen.height) * PointerOptions.pointerSpeed;
        var velocity = Vector2.Zero;
        if (digital != Vector2.Zero) velocity += Vector2.Normalize(digital) * h * MathUtil.Lerp(KeyFineSpeed, KeyFullSpeed, ramp);
        if (stick != Vector2.Zero)
        {
            float m = Math.Min(1, stick.Length());
            // Fine near rest, fast when pushed: the speed grows with the square of the push, and a full push held
            // for a moment goes faster still.
            float speed = MathUtil.Lerp(StickFineSpeed, StickFullSpeed, m * m) * (1 + RampBoost * ramp * m * m);
            velocity += Vector2.Normalize(stick) * h * speed;
        }
        Current.pointer = Vector2.Clamp(Current.pointer + velocity * dt, Vector2.Zero, new Vector2(Math.Max(0, Screen.width - 1), Math.Max(0, Screen.height - 1)));
    }

    /// <summary>
    /// The hold key or button went down this frame; while the focus shows it activates the focused widget
    /// instead of holding. The second half of the frame's input no longer counts it until it is let go.
    /// </summary>
    internal static bool TakeHoldPress()
    {
        bool byKey = GetKeyDown(InputBindings.KeyFor(InputAction.Hold));
        bool byPad = GetButtonDown(InputBindings.ButtonFor(InputAction.Hold));
        if (byKey) Current.keyHoldTaken = true;
        if (byPad) Current.padHoldTaken = true;
        return byKey || byPad;
    }

    /// <summary>The hold key or button went down this frame.</summary>
    internal static bool holdPressedByKeys => GetKeyDown(InputBindings.KeyFor(InputAction.Hold)) || GetButtonDown(InputBindings.ButtonFor(InputAction.Hold));

    /// <summary>The second half of a frame's input: the buttons' held states, presses and releases, and the toggle.</summary>
    internal static void EndFrameInput()
    {
        var holdKey = InputBindings.KeyFor(InputAction.Hold);
        var holdButton = InputBindings.ButtonFor(InputAction.Hold);
        bool keyHeld = GetKey(holdKey);
        bool padHeld = GetButton(holdButton);
        // A tap of the hold key too quick for the held state: a press and a release, as a quick click is.
        // Each tap counts: two quick taps between two frames are two presses, seen over the next frames.
        if (!capturingBinding)
        {
            int taps = 0;
            for (int i = 0; i < Current.keyPressed.Count; i++)
                if (Current.keyPressed[i] == holdKey) taps++;
            if (keyHeld || Current.keyHoldTaken) taps--;
            if (taps > 0) Current.bounces[0] += taps;
        }
        if (capturingBinding) keyHeld = padHeld = false;
        bool primaryPending = Current.pending[0] || (keyHeld && !Current.keyHoldTaken) || (padHeld && !Current.padHoldTaken);
        if (!keyHeld) Current.keyHoldTaken = false;
        if (!padHeld) Current.padHoldTaken = false;

        // A carried hold is over once the frame after its release has begun, as a press of the HUD's is, or
        // once the hold key is pressed anew (let go and pressed again between two frames).
        if (!Current.held[0]) Current.holdCarried = false;
        if (Current.holdCarried && !capturingBinding)
            for (int i = 0; i < Current.keyPressed.Count; i++)
                if (Current.keyPressed[i] == holdKey) Current.holdCarried = false;
        for (int i = 0; i < Buttons; i++)
        {
            // A press of the HUD's is over once the frame after its release has begun.
            if (!Current.held[i]) Current.heldByHud[i] = false;
            Current.wasHeld[i] = Current.held[i];
        }
        bool raw = NextHeld(0, primaryPending, Current.rawPrimaryBefore);
        for (int i = 1; i < Buttons; i++) Current.held[i] = NextHeld(i, Current.pending[i], Current.held[i]);
        ApplyToggle(raw);
    }

    /// <summary>Runs a click with the pointer at <paramref name="at"/> for its length: a focused link is clicked where it stands.</summary>
    internal static void ClickAt(Vector2 at, Action click)
    {
        var was = Current.pointer;
        Current.pointer = at;
        try
        {
            click();
        }
        finally
        {
            Current.pointer = was;
        }
    }

    /// <summary>Ends a toggled hold without a press (a menu opened over the game).</summary>
    internal static void DropLatch()
    {
        if (!Current.latched || Current.heldByHud[0]) return;
        Current.latched = false;
        Current.held[0] = false;
    }

    /// <summary>Forgets every button, key and position, as at program start; the bindings are read again.</summary>
    public static void Reset()
    {
        EngineContext.current.input = new State();
        PointerOptions.Reset();
        InputBindings.Forget();
    }

    /// <summary>Makes the device the one in use, as if the player had just touched it (a screenshot, a demonstration).</summary>
    public static void UseDevice(InputDevice used)
    {
        if (used != InputDevice.Mouse) Switch(used);
        else device = used;
    }

    // The bounce logic of one button: a quick click shows as a press one frame and a release the next.
    private static bool NextHeld(int i, bool wanted, bool now)
    {
        if (Current.restoring[i])
        {
            // The second half of a quick click: back to the state before it.
            Current.restoring[i] = false;
            return !now;
        }
        if (Current.bounces[i] > 0 && wanted == now)
        {
            Current.restoring[i] = true;
            Current.bounces[i]--;
            return !now;
        }
        // A quick click that ends in a new held state is an ordinary press or release.
        Current.bounces[i] = 0;
        return wanted;
    }

    private static void ApplyToggle(bool raw)
    {
        bool rawPress = raw && !Current.rawPrimaryBefore;
        bool rawRelease = !raw && Current.rawPrimaryBefore;
        Current.rawPrimaryBefore = raw;
        latchEndedNow = false;
        if (!PointerOptions.holdToToggle)
        {
            Current.latched = false;
            Current.held[0] = raw;
            return;
        }
        if (rawPress)
        {
            latchEndedNow = Current.latched;
            Current.latched = !Current.latched;
        }
        // A press that the HUD took is a click: it ends with its release.
        else if (rawRelease && Current.heldByHud[0]) Current.latched = false;
        Current.held[0] = Current.latched;
    }

    private static void TrackDevice()
    {
        bool mouseMoved = Current.mouseBefore is { } before && Vector2.Distance(before, Current.mouseRaw) >= MouseWakeDistance;
        Current.mouseBefore = Current.mouseRaw;
        if (mouseMoved || Current.mouseButtonWentDown)
        {
            device = InputDevice.Mouse;
            Current.mouseButtonWentDown = false;
            return;
        }
        if (StickPush() != Vector2.Zero || (Current.pad.held & ~Current.padWasHeld) != PadButton.None)
        {
            Switch(InputDevice.Gamepad);
            return;
        }
        if (DigitalKeyDirection() != Vector2.Zero || KeyboardActionDown()) Switch(InputDevice.Keyboard);
    }

    private static void Switch(InputDevice to)
    {
        if (device == InputDevice.Mouse) Current.pointer = StartingPointer();
        device = to;
    }

    // The drawn pointer starts where the mouse left it, or in the middle of the window if the mouse is not over it.
    private static Vector2 StartingPointer()
    {
        bool over = Current.mouseBefore != null && Current.mouseRaw.X >= 0 && Current.mouseRaw.Y >= 0 && Current.mouseRaw.X < Screen.width && Current.mouseRaw.Y < Screen.height
            && Current.mouseRaw != Vector2.Zero;
        return over ? Current.mouseRaw : new Vector2(Screen.width / 2f, Screen.height / 2f);
    }

    private static bool KeyboardActionDown()
    {
        foreach (var key in Current.keyPressed)
            if (key is Key.Enter or Key.KeypadEnter or Key.Tab) return true;
        return GetKeyDown(InputBindings.KeyFor(InputAction.Hold)) || GetKeyDown(InputBindings.KeyFor(InputAction.FocusNext))
            || GetKeyDown(InputBindings.KeyFor(InputAction.FocusPrevious));
    }

    private static Vector2 DigitalDirection() => DigitalKeyDirection() + DpadDirection();

    // A key tapped between two frames counts as held for one, so a quick tap still nudges the pointer.
    private static Vector2 DigitalKeyDirection()
    {
        var d = Vector2.Zero;
        if (Pressing(Key.Left) || Pressing(Key.A)) d.X -= 1;
        if (Pressing(Key.Right) || Pressing(Key.D)) d.X += 1;
        if (Pressing(Key.Up) || Pressing(Key.W)) d.Y += 1;
        if (Pressing(Key.Down) || Pressing(Key.S)) d.Y -= 1;
        return d;
    }

    private static bool Pressing(Key key) => GetKey(key) || GetKeyDown(key);

    private static Vector2 DpadDirection()
    {
        var d = Vector2.Zero;
        if (GetButton(PadButton.DpadLeft)) d.X -= 1;
        if (GetButton(PadButton.DpadRight)) d.X += 1;
        if (GetButton(PadButton.DpadUp)) d.Y += 1;
        if (GetButton(PadButton.DpadDown)) d.Y -= 1;
        return d;
    }

    // The stick past its dead zone, rescaled so the push runs 0..1 from the zone's edge.
    private static Vector2 StickPush()
    {
        var s = Current.pad.leftStick;
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return Vector2.Zero;
        float m = s.Length();
        if (m <= StickDeadZone) return Vector2.Zero;
        float scaled = Math.Min(1, (m - StickDeadZone) / (1 - StickDeadZone));
        return s / m * scaled;
    }

    private static bool IsButton(int button) => button is >= 0 and < Buttons;

    private static bool Withheld(int button) => Current.heldByHud[button] || (button == 0 && Current.holdCarried);
}
