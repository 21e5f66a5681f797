namespace Glimmerkiln.Engine;

/// <summary>The size of the window's drawing area in pixels, set by the host every frame.</summary>
public static class Screen
{
    /// <summary>The drawing area's width in pixels.</summary>
    public static int width { get => Current.width; set => Current.width = value; }
    /// <summary>The drawing area's height in pixels.</summary>
    public static int height { get => Current.height; set => Current.height = value; }

    private static State Current => EngineContext.current.screen;

    /// <summary>The screen's size in one context: the size the window opens at, until the host writes it.</summary>
    internal sealed class State
    {
        public int width = 540;
        public int height = 960;
    }
}
