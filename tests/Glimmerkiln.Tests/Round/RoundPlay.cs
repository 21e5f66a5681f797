using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>
/// Plays a round through the pointer with the autoplayer up to the moment a test takes the pointer over.
/// </summary>
internal static class RoundPlay
{
    public const float Frame = 1 / 60f;

    /// <summary>A fresh install played up to the first frame of <paramref name="phase"/>, the pointer released.</summary>
    public static (TestHost host, WorkshopScene w, Autoplayer player) StartAt(Phase phase, int seed = 1)
    {
        var (host, w) = Games.Start(seed: seed);
        var player = new Autoplayer(w);
        Autoplay(host, player, () => w.stage.currentPhase == phase, 300, $"phase {phase}");
        host.Release();
        return (host, w, player);
    }

    /// <summary>Lets the autoplayer work the pointer, frame by frame, until <paramref name="done"/> holds.</summary>
    public static void Autoplay(TestHost host, Autoplayer player, Func<bool> done, float seconds, string what,
        float dt = Frame, Action? afterFrame = null)
    {
        float waited = 0;
        while (!done())
        {
            if (waited >= seconds)
                Assert.Fail($"Autoplayed {waited:0.##} s waiting for {what}; phase {GameStageHandler.instance?.currentPhase}.");
            var intent = player.Next(dt);
            host.MovePointer(intent.position);
            if (intent.held) host.Hold(); else host.Release();
            host.Step(dt);
            waited += dt;
            afterFrame?.Invoke();
        }
    }

    public static Vector2 ScreenOf(WorkshopScene w, Vector3 world)
    {
        var s = w.mainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static CamTransitionController.CamPosition StationOf(CamTransitionController rig, GameObject marker)
    {
        foreach (var (station, m) in rig.camPositionDict)
            if (m == marker) return station;
        return CamTransitionController.CamPosition.Unknown;
    }
}
