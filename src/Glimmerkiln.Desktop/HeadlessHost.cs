using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>The frame loop without a window: fixed 1/60 s frames, no pointer, nothing drawn.</summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameOptions options)
    {
        Screen.width = WindowHost.StartWidth;
        Screen.height = WindowHost.StartHeight;
        var scene = GameScene.Build();
        long frames = 0;
        while (!Application.QuitRequested && (options.Frames is not int limit || frames < limit))
        {
            Input.SetState(Vector2.Zero, false, false);
            scene.Frame(FrameTime);
            frames++;
        }
        // Leaving is like the window going to the background: components keep what they must.
        scene.SetFocus(false);
        return 0;
    }
}
