namespace Glimmerkiln.Desktop.Audio;

/// <summary>
/// Mixes the continuous sounds, each a loop of samples in memory, on the audio device's thread. The frames set
/// each voice's volume; the mix glides to it across one buffer, so a change never clicks. Nothing here
/// allocates or waits: it runs while the device waits for it.
/// </summary>
internal sealed class LoopMixer(LoopMixer.Voice[] voices)
{
    private long framesMixed;

    public long FramesMixed => Interlocked.Read(ref framesMixed);

    public void Mix(Span<float> into)
    {
        into.Clear();
        foreach (var voice in voices) voice.AddTo(into);
        Interlocked.Add(ref framesMixed, into.Length);
    }

    /// <summary>One looping sound: its samples, its place in them and its volume.</summary>
    public sealed class Voice(float[] samples, float level)
    {
        private readonly float[] samples = samples;
        private volatile float volume;
        // Touched by the device's thread only.
        private int position;
        private float mixedVolume;

        /// <summary>Its share of the mix at full volume.</summary>
        public float Level { get; } = level;

        /// <summary>How loud it plays now, 0 to 1 (its level included), set by the frames.</summary>
        public float Volume
        {
            get => volume;
            set => volume = value;
        }

        public void AddTo(Span<float> into)
        {
            float to = volume, from = mixedVolume;
            mixedVolume = to;
            if (from <= 0 && to <= 0) return;
            float step = (to - from) / into.Length;
            float v = from;
            for (int i = 0; i < into.Length; i++)
            {
                v += step;
                into[i] += samples[position] * v;
                if (++position == samples.Length) position = 0;
            }
        }
    }
}
