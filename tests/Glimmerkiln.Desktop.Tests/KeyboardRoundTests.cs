namespace Glimmerkiln.Desktop.Tests;

/// <summary>
/// A whole round in the real window with the keyboard alone, as a player with no mouse plays it: the arrows
/// move the drawn pointer, Space holds it, Enter presses Next (which has the focus by itself). Once with Space held down, once with the
/// hold toggle on, where each hold is a tap to begin it and a tap to end it. The hand watches the stages the
/// game records in its outbox, as a player watches the screen. The mouse is never touched.
/// </summary>
[Collection("Scene")]
public sealed class KeyboardRoundTests : IDisposable
{
    // The game moves on by a steady 1/60 s a frame (--steady-frames) and the hand keeps time by the frames it has
    // done, so a loaded machine plays the round as a quiet one does, only slower.
    private const double FramesPerSecond = 60;
    // Two minutes of the game's time: a round played by the keys takes well under one.
    private const long RoundFrames = 120 * 60;
    // How long a single frame may take on a loaded machine before the game counts as stuck.
    private static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(60);

    private readonly XServer x = new();
    private readonly string work = Path.Combine(Path.GetTempPath(), "glimmerkiln-keys-" + Guid.NewGuid().ToString("N"));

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
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_played_with_the_keys_alone_puts_a_piece_on_the_shelf(bool holdToToggle)
    {
        if (x.Unavailable is string noDisplay) Assert.Skip(noDisplay);
        if (GameWindow.Unavailable is string noXdotool) Assert.Skip(noXdotool);
        var data = Path.Combine(work, "D");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), holdToToggle ? "{\"HoldToToggle\":1}" : "{}");

        using var game = GameProcess.Launch(x.Display, "--data-dir", data, "--seed", "1", "--mute", "--steady-frames");
        var window = GameWindow.Find(x.Display!, game, TimeSpan.FromSeconds(60));
        var hand = new KeyHand(window, game, holdToToggle);
        try
        {
            Play(hand, data, game);
        }
        finally
        {
            hand.LetGoOfEverything();
        }
        window.RequestClose();
        var run = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, run.ToString());

        var inspect = GameProcess.Run(null, "save", "inspect", Path.Combine(data, "glimmerkiln.vbsv"));
        Assert.True(inspect.ExitCode == 0, inspect.ToString());
        Assert.Contains("\"level\": 2", inspect.Stdout);
        Assert.Contains("\"blowSize\"", inspect.Stdout);
    }

    // Each stage's gesture, from the moment the outbox says it started.
    private static void Play(KeyHand hand, string data, RunningGame game)
    {
        long first = game.Frame;
        string? stage = null;
        long stageStart = first;
        while (!Outbox.Has(data, "Stage Complete", "Cure"))
        {
            Assert.True(game.Frame - first < RoundFrames, $"the round did not finish in {RoundFrames} frames; it stood at {stage}");
            Assert.False(game.HasExited, "the game ended during the round");
            var now = Current(data);
            if (now != stage)
            {
                // Let go, and press again only frames later, as a hand does: a release and a press in the same
                // millisecond reach the window as the key's auto-repeat, so the key would never have been let go
                // and the hold carried from the last station would go on counting for nothing here.
                hand.LetGoOfEverything();
                game.WaitForFrames(3, FrameLimit);
                stage = now;
                stageStart = game.Frame;
            }
            // The game's seconds since the stage began.
            double t = (game.Frame - stageStart) / FramesPerSecond;
            switch (stage)
            {
                case "Shovel":
                    hand.Hold(true);
                    break;
                case "Color":
                    // Sweep the rod under the drops.
                    hand.Hold(true);
                    hand.Arrows((int)(t / 0.5) % 2 == 0 ? "Left" : "Right");
                    break;
                case "Blow":
                    // Blow for a moment; the air left in the rod does the rest.
                    hand.Hold(t < 1.3);
                    break;
                case "Shape":
                    // Bring the pointer down to the left, then press into the ball up and to the right and along it,
                    // in short presses so the pointer stays slow; then let go, and the shaping ends by itself.
                    var plan = new (double until, string[] keys)[]
                    {
                        (1.0, ["Left", "Down"]), (3.2, ["Up", "Right"]), (4.2, ["Right"]), (5.4, ["Left"]), (6.6, ["Right"]), (7.4, ["Down"]),
                    };
                    var step = plan.FirstOrDefault(p => t < p.until);
                    hand.Hold(step.keys != null && t >= 1.0);
                    hand.Arrows(step.keys != null && t % 0.35 < 0.22 ? step.keys : []);
                    break;
                case "Cure":
                    hand.Hold(true);
                    hand.Arrows((int)(t / 0.35) % 2 == 0 ? "Left" : "Right");
                    break;
            }
            game.WaitForFrames(1, FrameLimit);
        }
        hand.LetGoOfEverything();
        // The show-off: a look at the piece; Next has the focus already, as the keys were used last, and Enter presses it.
        // An arrow still sweeping as the cure ended may have taken the focus back to the pointer; then the first Enter
        // only brings the ring back onto Next, and a player who sees it presses Enter again.
        game.WaitForFrames(180, TimeSpan.FromSeconds(30));
        for (int press = 0; press < 3 && !Outbox.Has(data, "Stage Started", "Store"); press++)
        {
            hand.Tap("Return");
            // Longer than the second the piece takes to reach its shelf, so a second Enter never meets Start.
            game.WaitForFrames(150, TimeSpan.FromSeconds(30));
        }
        // The piece's way to its shelf.
        game.WaitForFrames(240, TimeSpan.FromSeconds(30));
    }

    // The stage most recently started, as the outbox has it.
    private static string? Current(string data)
    {
        string? last = null;
        foreach (var name in new[] { "Shovel", "Color", "Blow", "Shape", "Cure" })
            if (Outbox.Has(data, "Stage Started", name)) last = name;
        return last;
    }

    /// <summary>Keys held down and let go as the stage asks; with the toggle a hold is a tap to begin and a tap to end.</summary>
    private sealed class KeyHand(GameWindow window, RunningGame game, bool toggle)
    {
        private readonly HashSet<string> down = new();
        private bool holding;

        public void Hold(bool want)
        {
            if (want == holding) return;
            holding = want;
            if (toggle)
            {
                window.Tap("space");
                // A player's taps are never closer than a few frames apart.
                game.WaitForFrames(9, FrameLimit);
            }
            else if (want) Press("space");
            else Lift("space");
        }

        public void Arrows(params string[] keys)
        {
            foreach (var k in new[] { "Left", "Right", "Up", "Down" })
            {
                if (keys.Contains(k)) Press(k);
                else Lift(k);
            }
        }

        public void Tap(string key) => window.Tap(key);

        public void LetGoOfEverything()
        {
            Hold(false);
            foreach (var k in down.ToArray()) Lift(k);
        }

        private void Press(string key)
        {
            if (down.Add(key)) window.KeyDown(key);
        }

        private void Lift(string key)
        {
            if (down.Remove(key)) window.KeyUp(key);
        }
    }
}
