using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>The game run that the window and the headless loop drive.</summary>
internal static class GameScene
{
    public static GameSession Start(GameOptions options)
    {
        var session = new GameSession(options.Session);
        // Someone watching an autoplay run, or a script, sees how each round went.
        session.RoundFinished += report => Console.WriteLine(report);
        session.Start();
        return session;
    }
}
