using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// Plays the game's sound cues through Raylib's audio device. Effects are sounds with a few aliases each, so a
/// quick run of chimes overlaps instead of cutting itself off. Continuous sounds (the hum, a breath, the hiss,
/// the roar) are mixed by the audio device's own thread from samples in memory, so a slow frame, a resize or a
/// busy machine never leaves a gap in them; the frames only say how loud each should be. The mixing thread's
/// pace also tells whether the device is still there.
/// </summary>
internal sealed unsafe class RaylibSound : ISoundOutput, IDisposable
{
    private const int Voices = 4;
    // A sustained sound still wanted a moment after the last frame that asked for it, so a flame that
    // flickers off the ball for a frame or a press between physics steps does not stutter.
    private const float SustainHold = 0.12f;
    // A continuous sound comes in within a frame or two of being asked for, and eases out.
    private const float RisePerSecond = 25f;
    private const float FadePerSecond = 6f;

    /// <summary>
    /// The mix's levels: each sound's peak is set where it is made (<see cref="Synth"/>); these set how loud it
    /// sits beside the others, so that a round measures about -23 LUFS and never peaks above -1 dBTP, and the
    /// hum stays under the effects.
    /// </summary>
    internal static class Levels
    {
        public const float Scrape = 0.78f;
        public const float Chime = 0.78f;
        public const float Tinkle = 0.78f;
        public const float Click = 0.78f;
        public const float Breath = 0.92f;
        public const float Hiss = 0.46f;
        public const float Roar = 0.7f;
        public const float Hum = 0.4f;
    }

    // The device's thread mixes the loops through this one instance; there is one audio device per process.
    private static volatile LoopMixer? mixing;

    private readonly Dictionary<string, Effect> effects = new();
    private readonly Dictionary<string, Loop> loops = new();
    private readonly LoopMixer mixer;
    private readonly Rl.AudioStream stream;
    private readonly TextWriter? cueLog;

    private RaylibSound(TextWriter? cueLog)
    {
        this.cueLog = cueLog;
        AddEffect(GameSession.Cues.ShovelScrape, Synth.Scrape(), Levels.Scrape);
        AddEffect(GameSession.Cues.DropChime, Synth.Chime(), Levels.Chime);
        AddEffect(GameSession.Cues.CoinTinkle, Synth.Tinkle(), Levels.Tinkle);
        AddEffect(GameSession.Cues.ButtonClick, Synth.Click(), Levels.Click);
        var mixed = new List<LoopMixer.Voice>();
        AddLoop(GameSession.Cues.BlowBreath, Synth.Breath(), Levels.Breath, mixed);
        AddLoop(GameSession.Cues.TongsHiss, Synth.Hiss(), Levels.Hiss, mixed);
        AddLoop(GameSession.Cues.TorchRoar, Synth.Roar(), Levels.Roar, mixed);
        AddLoop(GameSession.Cues.FurnaceHum, Synth.Hum(), Levels.Hum, mixed);
        mixer = new LoopMixer(mixed.ToArray());
        mixing = mixer;
        stream = LoadAudioStream(Synth.SampleRate, 32, 1);
        SetAudioStreamCallback(stream, &Mix);
        PlayAudioStream(stream);
    }

    /// <summary>The continuous sounds' samples handed to the device so far: it stops counting when the device is gone.</summary>
    public long FramesMixed => mixer.FramesMixed;

    /// <summary>
    /// Opens the audio device; null where there is none, with one warning unless <paramref name="quiet"/>.
    /// With <paramref name="cueLog"/>, every cue heard is written there with the moment it was handed over.
    /// </summary>
    public static RaylibSound? Open(TextWriter? cueLog = null, bool quiet = false)
    {
        // The device's own complaint would be a second warning saying the same.
        SetTraceLogLevel(Rl.TraceLogLevel.Error);
        QuietAlsa.While(InitAudioDevice);
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            if (!quiet) Log.Warning("No audio device could be opened; the game runs without sound.");
            return null;
        }
        return new RaylibSound(cueLog);
    }

    public void Play(string cue, float pitch, float volume)
    {
        if (!effects.TryGetValue(cue, out var effect)) return;
        var voice = effect.voices[effect.next];
        effect.next = (effect.next + 1) % effect.voices.Length;
        pitch = Math.Clamp(pitch, 0.25f, 4f);
        volume = Math.Clamp(volume, 0f, 1f);
        SetSoundPitch(voice, pitch);
        SetSoundVolume(voice, volume * effect.level);
        PlaySound(voice);
        cueLog?.WriteLine(FormattableString.Invariant($"cue {cue} {Now():0.00000} pitch {pitch:0.0000} volume {volume:0.000}"));
    }

    public void Sustain(string cue, float volume)
    {
        if (!loops.TryGetValue(cue, out var loop)) return;
        loop.wanted = Math.Clamp(volume, 0f, 1f);
        loop.holdLeft = SustainHold;
    }

    public void SetLooping(string cue, bool playing, float volume)
    {
        if (!loops.TryGetValue(cue, out var loop)) return;
        loop.running = playing;
        loop.wanted = playing ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Once a frame, game running or not: glides each loop's volume toward what the frames asked for. A paused
    /// game, or sound switched off, lets every loop fall silent.
    /// </summary>
    public void Update(float realSeconds, bool gameRunning)
    {
        bool audible = Sound.audible && gameRunning;
        foreach (var (cue, loop) in loops)
        {
            if (loop.holdLeft > 0)
            {
                loop.holdLeft -= realSeconds;
                if (loop.holdLeft <= 0 && !loop.running) loop.wanted = 0;
            }
            float target = audible ? loop.wanted : 0f;
            float before = loop.volume;
            loop.volume = loop.volume < target
                ? MathF.Min(target, loop.volume + RisePerSecond * realSeconds)
                : MathF.Max(target, loop.volume - FadePerSecond * realSeconds);
            loop.voice.Volume = loop.volume * loop.voice.Level;
            if (cueLog == null) continue;
            if (before <= 0 && loop.volume > 0) cueLog.WriteLine(FormattableString.Invariant($"cue {cue} {Now():0.00000} start volume {target:0.000}"));
            else if (before > 0 && loop.volume <= 0) cueLog.WriteLine(FormattableString.Invariant($"cue {cue} {Now():0.00000} stop"));
        }
    }

    public void Dispose()
    {
        if (mixing == mixer) mixing = null;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        foreach (var effect in effects.Values)
        {
            for (int i = 1; i < effect.voices.Length; i++) UnloadSoundAlias(effect.voices[i]);
            UnloadSound(effect.voices[0]);
        }
        effects.Clear();
        loops.Clear();
        CloseAudioDevice();
    }

    /// <summary>Seconds on the machine's steady clock, the one the frames and a test's recording are timed by.</summary>
    public static double Now() => Clock.current.monotonic.TotalSeconds;

    private void AddEffect(string cue, float[] samples, float level)
    {
        var pcm = Synth.ToPcm16(samples);
        Rl.Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Rl.Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = LoadSoundFromWave(wave);
        }
        var voices = new Rl.Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = LoadSoundAlias(sound);
        effects[cue] = new Effect(voices, level);
    }

    private void AddLoop(string cue, float[] samples, float level, List<LoopMixer.Voice> mixed)
    {
        var voice = new LoopMixer.Voice(samples, level);
        mixed.Add(voice);
        loops[cue] = new Loop(voice);
    }

    // Called by the device's thread whenever it wants more of the loops, whatever the frames are doing.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Mix(void* buffer, uint frames)
    {
        DeviceThread.Note();
        var into = new Span<float>(buffer, (int)frames);
        if (mixing is { } m) m.Mix(into);
        else into.Clear();
    }

    private sealed class Effect(Rl.Sound[] voices, float level)
    {
        public readonly Rl.Sound[] voices = voices;
        public readonly float level = level;
        public int next;
    }

    private sealed class Loop(LoopMixer.Voice voice)
    {
        public readonly LoopMixer.Voice voice = voice;
        public bool running;
        public float wanted;
        public float holdLeft;
        public float volume;
    }
}
