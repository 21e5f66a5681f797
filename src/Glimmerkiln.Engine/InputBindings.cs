namespace Glimmerkiln.Engine;

/// <summary>What the player can bind to a key and a gamepad button of their choice.</summary>
public enum InputAction
{
    /// <summary>Holds the pointer, as the primary mouse button does; activates the focused widget while the focus shows.</summary>
    Hold,
    /// <summary>Moves the focus to the next widget, showing the focus ring.</summary>
    FocusNext,
    /// <summary>Moves the focus to the previous widget.</summary>
    FocusPrevious,
    /// <summary>Closes what is open, or opens the settings; Esc does it too, whatever is bound.</summary>
    Back,
    /// <summary>Pauses the game, or resumes it.</summary>
    Pause,
}

/// <summary>
/// The key and the gamepad button of each <see cref="InputAction"/>, kept in the preferences. A binding that
/// another action holds is swapped with it, so no two actions share a key or a button. The keys and buttons the
/// game needs for itself (Esc, Enter, the pointer's arrows and WASD, Shift, F11, F12; the d-pad and Start) are
/// not offered.
/// </summary>
public static class InputBindings
{
    /// <summary>
    /// The preference under which an action's key is kept is this and the action's name (KeyForHold).
    /// </summary>
    public const string KeyPrefix = "KeyFor";
    /// <summary>
    /// The preference under which an action's button is kept is this and the action's name (ButtonForHold).
    /// </summary>
    public const string ButtonPrefix = "ButtonFor";

    private static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();
    private static State Current => EngineContext.current.bindings;

    /// <summary>The bindings of one context: read from the preferences at their first use.</summary>
    internal sealed class State
    {
        public readonly Key[] keys = new Key[AllActions.Length];
        public readonly PadButton[] buttons = new PadButton[AllActions.Length];
        public string? loadedFrom;
    }

    /// <summary>Every action, in the order <see cref="InputAction"/> declares them.</summary>
    public static IReadOnlyList<InputAction> actions => AllActions;

    /// <summary>
    /// The key <paramref name="action"/> has before the player binds another; none for moving the focus back.
    /// </summary>
    public static Key DefaultKey(InputAction action) => action switch
    {
        InputAction.Hold => Key.Space,
        InputAction.FocusNext => Key.Tab,
        InputAction.FocusPrevious => Key.None,
        InputAction.Back => Key.Backspace,
        InputAction.Pause => Key.P,
        _ => Key.None,
    };

    /// <summary>The gamepad button <paramref name="action"/> has before the player binds another.</summary>
    public static PadButton DefaultButton(InputAction action) => action switch
    {
        InputAction.Hold => PadButton.South,
        InputAction.FocusNext => PadButton.RightShoulder,
        InputAction.FocusPrevious => PadButton.LeftShoulder,
        InputAction.Back => PadButton.East,
        InputAction.Pause => PadButton.Select,
        _ => PadButton.None,
    };

    /// <summary>
    /// The key bound to <paramref name="action"/> now, read from the preferences at first use; <see cref="Key.None"/>
    /// when unbound.
    /// </summary>
    public static Key KeyFor(InputAction action)
    {
        Load();
        return Current.keys[(int)action];
    }

    /// <summary>
    /// The gamepad button bound to <paramref name="action"/> now, read from the preferences at first use.
    /// </summary>
    public static PadButton ButtonFor(InputAction action)
    {
        Load();
        return Current.buttons[(int)action];
    }

    /// <summary>Keys the game keeps for itself: the pointer's, the menus', the window's.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Escape or Key.Enter or Key.KeypadEnter
        or Key.Up or Key.Down or Key.Left or Key.Right or Key.W or Key.A or Key.S or Key.D
        or Key.LeftShift or Key.RightShift or Key.F11 or Key.F12;

    /// <summary>
    /// Buttons the game keeps for itself (Start, the d-pad) and any mix of buttons: never offered for binding.
    /// </summary>
    public static bool IsReserved(PadButton button) => button is PadButton.None or PadButton.Start
        or PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight
        || (button & (button - 1)) != 0;

    /// <summary>Binds the key to the action; the action that had it takes this one's old key. False for a reserved key.</summary>
    public static bool Bind(InputAction action, Key key)
    {
        if (IsReserved(key) || !KeyboardState.InRange(key)) return false;
        Load();
        var old = Current.keys[(int)action];
        for (int i = 0; i < Current.keys.Length; i++)
            if (i != (int)action && Current.keys[i] == key) Store(AllActions[i], old);
        Store(action, key);
        return true;
    }

    /// <summary>Binds the gamepad button to the action; the action that had it takes this one's old button. False for a reserved button.</summary>
    public static bool Bind(InputAction action, PadButton button)
    {
        if (IsReserved(button)) return false;
        Load();
        var old = Current.buttons[(int)action];
        for (int i = 0; i < Current.buttons.Length; i++)
            if (i != (int)action && Current.buttons[i] == button) Store(AllActions[i], old);
        Store(action, button);
        return true;
    }

    /// <summary>Every action back to its first key and button.</summary>
    public static void ResetToDefaults()
    {
        Load();
        foreach (var action in AllActions)
        {
            Store(action, DefaultKey(action));
            Store(action, DefaultButton(action));
        }
    }

    /// <summary>The bindings are read again from the preferences at the next look (a new data directory, a restart).</summary>
    public static void Forget() => Current.loadedFrom = null;

    private static void Store(InputAction action, Key key)
    {
        Current.keys[(int)action] = key;
        Preferences.SetInt(KeyPrefix + action, (int)key);
    }

    private static void Store(InputAction action, PadButton button)
    {
        Current.buttons[(int)action] = button;
        Preferences.SetInt(ButtonPrefix + action, (int)button);
    }

    private static void Load()
    {
        var from = Paths.persistentData;
        if (ReferenceEquals(Current.loadedFrom, from) || Current.loadedFrom == from) return;
        Current.loadedFrom = from;
        foreach (var action in AllActions)
        {
            // A stored binding the game no longer offers (a file edited by hand) gives the default back.
            var key = (Key)Preferences.GetInt(KeyPrefix + action, (int)DefaultKey(action));
            Current.keys[(int)action] = key != Key.None && (IsReserved(key) || !KeyboardState.InRange(key)) ? DefaultKey(action) : key;
            var button = (PadButton)Preferences.GetInt(ButtonPrefix + action, (int)DefaultButton(action));
            Current.buttons[(int)action] = button != PadButton.None && IsReserved(button) ? DefaultButton(action) : button;
        }
        // Two actions on one key (a file edited by hand): the later one loses its binding.
        for (int i = 0; i < AllActions.Length; i++)
            for (int j = 0; j < i; j++)
            {
                if (Current.keys[i] != Key.None && Current.keys[i] == Current.keys[j]) Current.keys[i] = Key.None;
                if (Current.buttons[i] != PadButton.None && Current.buttons[i] == Current.buttons[j]) Current.buttons[i] = PadButton.None;
            }
    }
}
