namespace Glimmerkiln.Engine;

/// <summary>The size of the window's drawing area in pixels, set by the host every frame.</summary>
public static class Screen
{
    public static int width { get; set; } = 540;
    public static int height { get; set; } = 960;

    /// <summary>Back to the size the window opens at, as at program start.</summary>
    public static void Reset()
    {
        width = 540;
        height = 960;
    }
}
