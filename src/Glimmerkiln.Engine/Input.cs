using System.Numerics;

namespace Glimmerkiln.Engine;

/// <summary>
/// The pointer as the game sees it: whether the primary and secondary buttons are held, the pointer's
/// screen position in pixels (origin bottom left, y up), and the number of touches. The host writes the
/// raw state before each frame; the scene derives presses, releases, taps and button clicks from it.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[3];
    private static readonly bool[] wasHeld = new bool[3];

    public static Vector2 mousePosition { get; private set; }
    public static int touchCount { get; private set; }

    /// <summary>The button is held: 0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && held[button];

    /// <summary>The button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && held[button] && !wasHeld[button];

    /// <summary>The button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !held[button] && wasHeld[button];

    /// <summary>Written by the host (window, headless loop or test) before the frame runs.</summary>
    public static void SetState(Vector2 pointer, bool primary, bool secondary, int touches = 0, bool middle = false)
    {
        mousePosition = pointer;
        pending[0] = primary;
        pending[1] = secondary;
        pending[2] = middle;
        touchCount = touches;
    }

    private static readonly bool[] pending = new bool[3];

    internal static void BeginFrame()
    {
        for (int i = 0; i < 3; i++)
        {
            wasHeld[i] = held[i];
            held[i] = pending[i];
        }
    }

    /// <summary>Forgets every button and position, as at program start.</summary>
    public static void Reset()
    {
        Array.Clear(held);
        Array.Clear(wasHeld);
        Array.Clear(pending);
        mousePosition = Vector2.Zero;
        touchCount = 0;
    }
}
