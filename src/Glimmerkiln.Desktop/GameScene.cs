using Glimmerkiln.Workshop;

namespace Glimmerkiln.Desktop;

/// <summary>The game run that the window and the headless loop drive.</summary>
internal static class GameScene
{
    public static GameSession Start(GameOptions options)
    {
        var session = new GameSession(options.Session);
        session.Start();
        return session;
    }
}
