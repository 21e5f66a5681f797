/*
 * Takes the sound server away from a running game, or withholds it at launch, and checks that the
 * game reconnects. Each test follows the game's printed "sound" lines to know when it has noticed
 * a change, then records the sink to prove that sound really arrives. The server belongs to the
 * fixture shared by the "Sound" collection, whose tests do not run in parallel, so each test must
 * leave it running.
 */
namespace Glimmerkiln.Desktop.Tests.Audio;

/// <summary>
/// The sound server stopped mid-round and started again, or started only after the game: the game plays on
/// silent meanwhile, then picks it up by itself, without a restart.
/// </summary>
[Collection("Sound")]
public sealed class DeviceTests(SoundFixture sound)
{
    [Fact]
    public void A_server_stopped_mid_round_leaves_the_game_playing_silent_and_one_started_later_is_picked_up()
    {
        // Skipping before the try keeps the finally from touching a server that never started.
        if (sound.Unavailable is string why) Assert.Skip(why);
        try
        {
            using var game = GameProcess.LaunchWith(sound.X.Display, sound.Audio.Environment,
                "--data-dir", sound.DataDir("{}"), "--print-cues", "--autoplay");
            // Mid-round: the drops are falling and chiming.
            game.WaitForLine(l => l.StartsWith("cue drop.chime"), SoundFixture.Limit);
            sound.Audio.Stop();
            // Waiting for the game to notice the loss makes the frames counted next silent ones.
            game.WaitForLine(l => l.StartsWith("sound lost"), SoundFixture.Limit);
            // The round goes on without sound.
            game.WaitForFrames(120, SoundFixture.Limit);
            Assert.False(game.HasExited);

            // Null means the server answers. It reuses the same socket path, so the environment
            // given to the game at launch still holds.
            Assert.Null(sound.Audio.Start());
            using var recording = sound.Audio.Record();
            // Recording can only begin once the server is back, and it is running before the wait
            // for the game's reconnection.
            recording.WaitUntilRunning(TimeSpan.FromSeconds(20));
            game.WaitForLine(l => l.StartsWith("sound found"), SoundFixture.Limit);
            game.WaitForFrames(90, SoundFixture.Limit);
            game.Kill();
            var clip = recording.Stop();
            // The level covers the whole recording, including any silence before the game
            // reconnected.
            Assert.True(clip.RmsDb() > -50, $"After the server came back the game is heard at {clip.RmsDb():0.0} dBFS.");
        }
        finally
        {
            // The next test finds a server whatever happened here.
            if (sound.Audio.Unavailable == null) sound.Audio.Start();
        }
    }

    [Fact]
    public void A_server_started_after_the_game_is_picked_up_without_a_restart()
    {
        if (sound.Unavailable is string why) Assert.Skip(why);
        try
        {
            // Stopping also deletes the socket, so the game finds nothing to connect to at launch.
            sound.Audio.Stop();
            using var game = GameProcess.LaunchWith(sound.X.Display, sound.Audio.Environment,
                "--data-dir", sound.DataDir("{}"), "--print-cues");
            // Proves the game began without sound, so a later "sound found" is a real pickup.
            game.WaitForLine(l => l.StartsWith("sound none"), SoundFixture.Limit);
            game.WaitForFrames(60, SoundFixture.Limit);

            Assert.Null(sound.Audio.Start());
            using var recording = sound.Audio.Record();
            recording.WaitUntilRunning(TimeSpan.FromSeconds(20));
            game.WaitForLine(l => l.StartsWith("sound found"), SoundFixture.Limit);
            game.WaitForFrames(90, SoundFixture.Limit);
            game.Kill();
            var clip = recording.Stop();
            Assert.True(clip.RmsDb() > -50, $"Once the server started the game is heard at {clip.RmsDb():0.0} dBFS.");
        }
        finally
        {
            // Start returns at once when the daemon is still running, so this only acts if the
            // test failed while it was down.
            if (sound.Audio.Unavailable == null) sound.Audio.Start();
        }
    }
}
