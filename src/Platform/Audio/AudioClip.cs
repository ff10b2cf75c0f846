using Platform.Core;

namespace Platform.Audio;

/// <summary>A sound held in memory as float samples (−1..1), interleaved when there is more than one channel.</summary>
public sealed class AudioClip : IDisposable
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int SampleFrames => samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    public ReadOnlySpan<float> Samples => samples;

    public bool IsDisposed { get; private set; }

    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        if (samples.Length == 0 || samples.Length % channels != 0)
        {
            throw new ArgumentException("A clip needs at least one sample frame and whole frames for every channel.", nameof(samples));
        }

        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Releases the clip's copy in the sound device; sources stop playing it.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Engine.Current?.GetModule<AudioModule>()?.Release(this);
    }

    public override string ToString() => Name;
}
