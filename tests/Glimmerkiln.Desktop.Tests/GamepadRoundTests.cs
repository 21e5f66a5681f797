using System.Diagnostics;
using System.Numerics;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// Whole rounds in the real window with a gamepad alone, read through the game's own device path (the
/// windowing library's evdev reader, answered by the shimmed pad): the stick moves the drawn pointer, A holds
/// it (or the right trigger, bound to hold in the preferences), and at the show-off Next has the focus
/// already, as Start has at the shelves for the next round, so the same button presses them. The mouse and the
/// keys are never touched.
/// </summary>
[Collection("Scene")]
public sealed class GamepadRoundTests : IDisposable
{
    private static readonly TimeSpan RoundLimit = TimeSpan.FromMinutes(4);
    // The right trigger as the game numbers the pad's buttons.
    private const int RightTriggerButton = 1 << 15;

    private readonly XServer x = new();
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-pad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        x.Dispose();
        try
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    // The tutorial round and two more, each begun from the focused Start.
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Rounds_played_with_a_gamepad_alone_put_their_pieces_on_the_shelves(bool holdOnTrigger, int rounds)
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        if (ShimmedPad.Unavailable is string noCompiler) Assert.Skip(noCompiler);
        var data = Path.Combine(work, "D");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), holdOnTrigger ? $"{{\"ButtonForHold\":{RightTriggerButton}}}" : "{}");

        using var pad = ShimmedPad.Create(Path.Combine(work, "pad"));
        using var game = GameProcess.LaunchWith(x.Display, pad.Environment, "--data-dir", data, "--seed", "1", "--mute");
        var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
        var hand = new PadHand(pad, holdOnTrigger);
        try
        {
            for (int round = 1; round <= rounds; round++)
            {
                // After the tutorial, Start has the focus at the shelves: the hold button begins the round.
                if (round > 1) hand.Press();
                Play(hand, data, game, round);
            }
        }
        finally
        {
            pad.LetGo();
        }
        window.RequestClose();
        var run = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, run.ToString());

        var inspect = GameProcess.Run(null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        Assert.True(inspect.ExitCode == 0, inspect.ToString());
        Assert.Contains($"\"level\": {rounds + 1}", inspect.Stdout);
        Assert.Contains("\"blowSize\"", inspect.Stdout);
    }

    // Each stage's gesture, from the moment the outbox says it started.
    private static void Play(PadHand hand, string data, RunningGame game, int round)
    {
        var watch = Stopwatch.StartNew();
        string? stage = null;
        var since = Stopwatch.StartNew();
        while (Outbox.Count(data, "Stage Complete", "Cure") < round)
        {
            Assert.True(watch.Elapsed < RoundLimit, $"the round did not finish in {RoundLimit.TotalMinutes} minutes; it stood at {stage}");
            Assert.False(game.HasExited, "the game ended during the round");
            var now = Current(data, round);
            if (now != stage)
            {
                hand.Hold(false);
                hand.Stick(Vector2.Zero);
                // A thumb lets go for a moment before it presses again; the game reads the pad once a frame.
                Thread.Sleep(150);
                stage = now;
                since.Restart();
            }
            double t = since.Elapsed.TotalSeconds;
            switch (stage)
            {
                case "Shovel":
                    hand.Hold(true);
                    break;
                case "Color":
                    // Sweep the rod under the drops.
                    hand.Hold(true);
                    hand.Stick(new Vector2((int)(t / 0.5) % 2 == 0 ? -1 : 1, 0));
                    break;
                case "Blow":
                    // Blow for a moment; the air left in the rod does the rest.
                    hand.Hold(t < 1.3);
                    break;
                case "Shape":
                    // Bring the pointer down to the left, then press into the ball up and to the right and along it,
                    // with the stick half pushed so the pointer goes slowly; then let go, and the shaping ends by itself.
                    var plan = new (double until, Vector2 way)[]
                    {
                        (1.0, new(-1, -1)), (3.2, new(1, 1)), (4.2, new(1, 0)), (5.4, new(-1, 0)), (6.6, new(1, 0)), (7.4, new(0, -1)),
                    };
                    var step = plan.FirstOrDefault(p => t < p.until);
                    bool working = step.until > 0;
                    hand.Hold(working && t >= 1.0);
                    hand.Stick(working ? Vector2.Normalize(step.way) * 0.5f : Vector2.Zero);
                    break;
                case "Cure":
                    hand.Hold(true);
                    hand.Stick(new Vector2((int)(t / 0.35) % 2 == 0 ? -1 : 1, 0));
                    break;
            }
            Thread.Sleep(40);
        }
        hand.Hold(false);
        hand.Stick(Vector2.Zero);
        // The show-off: a look at the piece; Next has the focus, as the pad was used last, and the hold button
        // (A, or the trigger bound in its place) presses it.
        game.WaitForFrames(180, TimeSpan.FromSeconds(30));
        hand.Press();
        // The piece's way to its shelf.
        game.WaitForFrames(240, TimeSpan.FromSeconds(30));
    }

    // The stage of this round most recently started, as the outbox has it.
    private static string? Current(string data, int round)
    {
        string? last = null;
        foreach (var name in new[] { "Shovel", "Color", "Blow", "Shape", "Cure" })
            if (Outbox.Count(data, "Stage Started", name) >= round) last = name;
        return last;
    }

    /// <summary>The pad's stick and hold as the stage asks; a press is held for a few frames, as a thumb does.</summary>
    private sealed class PadHand(ShimmedPad pad, bool holdOnTrigger)
    {
        private bool holding;
        private Vector2 stick;

        public void Hold(bool want)
        {
            if (want == holding) return;
            holding = want;
            if (holdOnTrigger) pad.Trigger(right: true, want);
            else pad.Button(ShimmedPad.BtnA, want);
        }

        public void Stick(Vector2 push)
        {
            if (push == stick) return;
            stick = push;
            pad.Stick(push);
        }

        public void Press()
        {
            Hold(true);
            Thread.Sleep(120);
            Hold(false);
        }
    }
}
