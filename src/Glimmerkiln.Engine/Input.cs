using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// The pointer as the game sees it: whether the primary and secondary buttons are held, the pointer's
/// screen position in pixels (origin bottom left, y up), and the number of touches. The host writes the
/// raw state before each frame; the scene derives presses, releases, taps and button clicks from it.
/// A click too short for any frame to see it held still reaches the game as a press and a release.
/// A press that begins on a widget of the HUD (a button, an open menu) belongs to the HUD: the game behind it
/// does not see that button held, pressed or released, nor any touch, so working a menu never shovels, blows
/// or shapes.
/// </summary>
public static class Input
{
    /// <summary>Primary, secondary and middle.</summary>
    public const int Buttons = 3;

    private static readonly bool[] held = new bool[Buttons];
    private static readonly bool[] wasHeld = new bool[Buttons];
    private static readonly bool[] pending = new bool[Buttons];
    private static readonly int[] bounces = new int[Buttons];
    private static readonly bool[] restoring = new bool[Buttons];
    private static readonly bool[] heldByHud = new bool[Buttons];
    private static int touches;

    public static Vector2 mousePosition { get; private set; }

    /// <summary>The touches on the screen; none while the HUD holds a press.</summary>
    public static int touchCount => heldByHud[0] || heldByHud[1] || heldByHud[2] ? 0 : touches;

    /// <summary>The button is held: 0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => IsButton(button) && held[button] && !heldByHud[button];

    /// <summary>The button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => PressedNow(button) && !heldByHud[button];

    /// <summary>The button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => ReleasedNow(button) && !heldByHud[button];

    /// <summary>The button went down this frame, whoever it belongs to.</summary>
    internal static bool PressedNow(int button) => IsButton(button) && held[button] && !wasHeld[button];

    /// <summary>The button went up this frame, whoever it belonged to.</summary>
    internal static bool ReleasedNow(int button) => IsButton(button) && !held[button] && wasHeld[button];

    /// <summary>The press that began this frame landed on the HUD; the game does not see it until it ends.</summary>
    internal static void GiveToHud(int button)
    {
        if (PressedNow(button)) heldByHud[button] = true;
    }

    /// <summary>Written by the host (window, headless loop or test) before the frame runs.</summary>
    public static void SetState(Vector2 pointer, bool primary, bool secondary, int touches = 0, bool middle = false)
    {
        mousePosition = pointer;
        pending[0] = primary;
        pending[1] = secondary;
        pending[2] = middle;
        Input.touches = touches;
    }

    /// <summary>
    /// Written by the host when the button went down and back up (or up and back down) since the last frame,
    /// so the held state it reports looks unchanged. The next frame sees the first change and the frame after
    /// it the second, so a quick tap on a button or an object is never lost.
    /// </summary>
    public static void AddQuickClick(int button)
    {
        if (IsButton(button)) bounces[button]++;
    }

    internal static void BeginFrame()
    {
        for (int i = 0; i < Buttons; i++)
        {
            // A press of the HUD's is over once the frame after its release has begun.
            if (!held[i]) heldByHud[i] = false;
            wasHeld[i] = held[i];
            if (restoring[i])
            {
                // The second half of a quick click: back to the state before it.
                held[i] = !held[i];
                restoring[i] = false;
            }
            else if (bounces[i] > 0 && pending[i] == held[i])
            {
                held[i] = !held[i];
                restoring[i] = true;
                bounces[i]--;
            }
            else
            {
                // A quick click that ends in a new held state is an ordinary press or release.
                bounces[i] = 0;
                held[i] = pending[i];
            }
        }
    }

    /// <summary>Forgets every button and position, as at program start.</summary>
    public static void Reset()
    {
        Array.Clear(held);
        Array.Clear(wasHeld);
        Array.Clear(pending);
        Array.Clear(bounces);
        Array.Clear(restoring);
        Array.Clear(heldByHud);
        mousePosition = Vector2.Zero;
        touches = 0;
        PointerOptions.Reset();
    }

    private static bool IsButton(int button) => button is >= 0 and < Buttons;
}
