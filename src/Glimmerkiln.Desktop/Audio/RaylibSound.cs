using System.Runtime.InteropServices;
using Glimmerkiln.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// Plays the game's sound cues through Raylib's audio device. Effects are sounds with a few aliases each, so a
/// quick run of chimes overlaps instead of cutting itself off; continuous sounds are looping streams whose
/// volume glides toward what the frames ask for. Without an audio device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibSound : ISoundOutput, IDisposable
{
    private const int Voices = 4;
    // A sustained sound still wanted a moment after the last frame that asked for it, so a flame that
    // flickers off the ball for a frame or a press between physics steps does not stutter.
    private const float SustainHold = 0.12f;
    private const float FadePerSecond = 6f;
    private const float HumVolume = 0.35f;

    private readonly Dictionary<string, Effect> effects = new();
    private readonly Dictionary<string, Loop> loops = new();

    private RaylibSound()
    {
        AddEffect(SoundCues.ShovelScrape, Synth.Scrape());
        AddEffect(SoundCues.DropChime, Synth.Chime());
        AddEffect(SoundCues.CoinTinkle, Synth.Tinkle());
        AddEffect(SoundCues.ButtonClick, Synth.Click());
        AddLoop(SoundCues.BlowBreath, Synth.Breath(), 0.8f);
        AddLoop(SoundCues.TongsHiss, Synth.Hiss(), 0.6f);
        AddLoop(SoundCues.TorchRoar, Synth.Roar(), 0.9f);
        AddLoop(SoundCues.FurnaceHum, Synth.Hum(), HumVolume);
    }

    /// <summary>Opens the audio device; null, with one warning, where there is none.</summary>
    public static RaylibSound? Open()
    {
        // The device's own complaint would be a second warning saying the same.
        SetTraceLogLevel(Rl.TraceLogLevel.Error);
        QuietAlsa.While(InitAudioDevice);
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
            return null;
        }
        return new RaylibSound();
    }

    public void Play(string cue, float pitch, float volume)
    {
        if (!effects.TryGetValue(cue, out var effect)) return;
        var voice = effect.voices[effect.next];
        effect.next = (effect.next + 1) % effect.voices.Length;
        SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        PlaySound(voice);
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
    /// Once a frame, game running or not: feeds the streams and glides each loop's volume. A paused game, or
    /// sound switched off, lets every loop fall silent.
    /// </summary>
    public void Update(float realSeconds, bool gameRunning)
    {
        bool audible = Sound.Audible && gameRunning;
        foreach (var loop in loops.Values)
        {
            if (loop.holdLeft > 0)
            {
                loop.holdLeft -= realSeconds;
                if (loop.holdLeft <= 0 && !loop.running) loop.wanted = 0;
            }
            float target = audible ? loop.wanted * loop.level : 0f;
            float step = FadePerSecond * realSeconds;
            loop.volume = loop.volume < target ? MathF.Min(target, loop.volume + step) : MathF.Max(target, loop.volume - step);

            bool playing = IsMusicStreamPlaying(loop.music);
            if (loop.volume > 0 && !playing)
            {
                // A loop that faded out goes on where it stopped.
                if (loop.started) ResumeMusicStream(loop.music);
                else PlayMusicStream(loop.music);
                loop.started = true;
            }
            else if (loop.volume <= 0 && playing)
            {
                PauseMusicStream(loop.music);
            }
            SetMusicVolume(loop.music, loop.volume);
            if (loop.volume > 0) UpdateMusicStream(loop.music);
        }
    }

    public void Dispose()
    {
        foreach (var effect in effects.Values)
        {
            for (int i = 1; i < effect.voices.Length; i++) UnloadSoundAlias(effect.voices[i]);
            UnloadSound(effect.voices[0]);
        }
        foreach (var loop in loops.Values)
        {
            UnloadMusicStream(loop.music);
            NativeMemory.Free(loop.wav);
        }
        effects.Clear();
        loops.Clear();
        CloseAudioDevice();
    }

    private void AddEffect(string cue, float[] samples)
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
        effects[cue] = new Effect(voices);
    }

    // A loop streams from a WAV image in native memory, which must outlive the stream.
    private void AddLoop(string cue, float[] samples, float level)
    {
        var bytes = WavImage(Synth.ToPcm16(samples));
        var wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(wav, bytes.Length));
        Rl.Music music;
        fixed (byte* type = ".wav\0"u8) music = LoadMusicStreamFromMemory((sbyte*)type, wav, bytes.Length);
        music.Looping = true;
        loops[cue] = new Loop(music, wav, level);
    }

    private static byte[] WavImage(short[] pcm)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int dataBytes = pcm.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Synth.SampleRate);
        w.Write(Synth.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    private sealed class Effect(Rl.Sound[] voices)
    {
        public readonly Rl.Sound[] voices = voices;
        public int next;
    }

    private sealed class Loop(Rl.Music music, byte* wav, float level)
    {
        public Rl.Music music = music;
        public readonly byte* wav = wav;
        public readonly float level = level;
        public bool running;
        public bool started;
        public float wanted;
        public float holdLeft;
        public float volume;
    }
}
