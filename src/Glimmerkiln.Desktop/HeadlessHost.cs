using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop;

/// <summary>The frame loop without a window: fixed 1/60 s frames, no pointer, nothing drawn.</summary>
internal static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameOptions options, CodeWarmup warmup)
    {
        warmup.Start();
        // Headless frames come as fast as the machine allows, so the seconds a player spends at the shovel while
        // the code warms up pass in a blink: frame times measured headless wait for it, to be those a player gets.
        if (options.Stats) warmup.Join(Timeout.InfiniteTimeSpan);
        Screen.width = WindowHost.StartWidth;
        Screen.height = WindowHost.StartHeight;
        var session = GameScene.Start(options);
        var stats = options.Stats ? new StatsRecorder() : null;
        long frames = 0;
        while (!session.Finished && (options.Frames is not int limit || frames < limit))
        {
            stats?.BeginFrame(session);
            session.Begin(new FrameInput(Vector2.Zero, false, false));
            session.Frame(FrameTime);
            stats?.LogicDone();
            stats?.FrameDone(drawn: true, scale: null);
            frames++;
            if (options.PrintFrames) Console.WriteLine($"frame {frames}");
        }
        // Leaving is like the window going to the background: components keep what they must.
        session.Scene.SetFocus(false);
        session.Scene.Quit();
        stats?.Report(Console.Out);
        return 0;
    }
}
