/*
 * Plays the workshop through its test host with a recording sound output, then checks which cues
 * arrived, in which phase and at what pitch. Each test puts a Recorder in the static Sound.output,
 * and the cues raised while the host steps land in its collections. When the recorder is assigned
 * matters: before the start it sees the furnace hum begin, while afterwards it depends on Sound
 * handing over the loops already running.
 */
using Glimmerkiln.Engine;
using Glimmerkiln.Tests.Game;
using Glimmerkiln.Workshop;
using static Glimmerkiln.Tests.Round.RoundPlay;
using Phase = Glimmerkiln.Production.GameStageHandler.Phase;

namespace Glimmerkiln.Tests.Round;

/// <summary>The workshop raises its sounds at the moments they belong to; the host only decides how they sound.</summary>
[Collection("Scene")]
public sealed class SoundCueTests
{
    private sealed class Recorder : ISoundOutput
    {
        public readonly List<(string cue, float pitch, Phase phase)> played = new();
        /// <summary>
        /// A set per cue, because only the phases a cue was held in are checked, not how often it
        /// was raised.
        /// </summary>
        public readonly Dictionary<string, HashSet<Phase>> sustained = new();
        public readonly List<(string cue, bool playing)> loops = new();

        public void Play(string cue, float pitch, float volume) => played.Add((cue, pitch, Now));

        public void Sustain(string cue, float volume)
        {
            if (!sustained.TryGetValue(cue, out var phases)) sustained[cue] = phases = new();
            phases.Add(Now);
        }

        public void SetLooping(string cue, bool playing, float volume) => loops.Add((cue, playing));

        /// <summary>
        /// Read at the moment of each call, so a cue is stamped with the phase it was raised in.
        /// With no stage handler it counts as Store.
        /// </summary>
        private static Phase Now => GameStageHandler.instance?.currentPhase ?? Phase.Store;
    }

    [Fact]
    public void A_round_scrapes_chimes_by_value_breathes_hisses_roars_clicks_and_tinkles_over_the_furnace_hum()
    {
        var sound = new Recorder();
        Sound.output = sound;
        var (host, w) = Games.Start();
        using var _ = host;
        var player = new Autoplayer(w);
        Autoplay(host, player, () => player.RoundsStored == 1, 400, "a stored piece");

        // The whole list is compared, so a second start, a stop or any other loop during the round
        // would fail here.
        Assert.Equal([(SoundCues.FurnaceHum, true)], sound.loops);
        Assert.True(Count(SoundCues.ShovelScrape) >= 4, $"{Count(SoundCues.ShovelScrape)} scrapes for four loads of sand");
        Assert.All(sound.played.Where(p => p.cue == SoundCues.ShovelScrape), p => Assert.Equal(Phase.Shovel, p.phase));

        // One chime per drop caught, higher for the more valuable ones.
        var piece = Assert.Single(w.shelves.sculptures);
        var chimes = sound.played.Where(p => p.cue == SoundCues.DropChime).Select(p => p.pitch).ToList();
        double highest = ColorMaterialDatabase.HighestValueMaterial;
        // Both sequences are in order, so this checks the number of chimes and their order as well
        // as each pitch.
        Assert.Equal(piece.colorMaterials.Select(m => SoundCues.ChimePitch(m.value, highest)), chimes);
        var cheapest = piece.colorMaterials.MinBy(m => m.value)!;
        var dearest = piece.colorMaterials.MaxBy(m => m.value)!;
        // Drops of equal value share one pitch, so the strict comparison only holds when the
        // values differ.
        if (dearest.value > cheapest.value) Assert.True(SoundCues.ChimePitch(dearest.value, highest) > SoundCues.ChimePitch(cheapest.value, highest));

        // One breath in another phase would add a second element and fail; a cue never sustained
        // makes the indexer throw.
        Assert.Equal([Phase.Blow], sound.sustained[SoundCues.BlowBreath]);
        Assert.Equal([Phase.Shape], sound.sustained[SoundCues.TongsHiss]);
        Assert.Equal([Phase.Cure], sound.sustained[SoundCues.TorchRoar]);
        Assert.Equal(1, Count(SoundCues.CoinTinkle));
        Assert.True(Count(SoundCues.ButtonClick) >= 1, "the show-off's next button clicks");

        int Count(string cue) => sound.played.Count(p => p.cue == cue);
    }

    [Fact]
    public void The_furnace_hum_started_while_there_is_no_audio_device_is_heard_once_one_is_there()
    {
        var (host, _) = Games.Start();
        using var _ = host;
        host.Step(Frame);

        var sound = new Recorder();
        Sound.output = sound;
        // No step runs after the assignment, so the hum must come from assigning the output
        // itself.
        Assert.Equal([(SoundCues.FurnaceHum, true)], sound.loops);

        // A device found again later (one that went away and came back) hears the loops still running, and a
        // loop the game stopped while there was no device stays quiet.
        Sound.output = null;
        Sound.SetLooping(SoundCues.TorchRoar, true);
        Sound.SetLooping(SoundCues.TorchRoar, false);
        var later = new Recorder();
        Sound.output = later;
        Assert.Equal([(SoundCues.FurnaceHum, true)], later.loops);
    }

    [Fact]
    public void With_sound_switched_off_no_effect_reaches_the_host_and_a_click_still_works()
    {
        var sound = new Recorder();
        Sound.output = sound;
        var (host, w, _) = StartAt(Phase.ShowOff);
        using var __ = host;
        Sound.on = false;
        host.Step(Frame);
        // Cues recorded on the way to the show-off are dropped, so only what follows the switch is
        // judged.
        sound.played.Clear();
        sound.sustained.Clear();

        host.Click(w.hud.finishedItemNextButton.GetComponent<UIButton>()!);
        host.StepUntil(() => w.stage.currentPhase == Phase.Store, 1.1f, "the piece on its shelf");

        // The stored piece shows that the click took effect, so the empty recordings below do not
        // come from an idle game.
        Assert.Single(w.shelves.sculptures);
        Assert.Empty(sound.played);
        Assert.Empty(sound.sustained);
    }
}
