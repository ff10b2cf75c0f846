/*
 * Computes the game's sound effects as sample arrays and wraps them in clips. Three generators do
 * the work: decaying notes in sequence, a gliding sine, and filtered noise. A property builds its
 * clip on first use and keeps it in a static field, so later reads return the same object;
 * touching them all once at start-up moves that cost out of play.
 */
using Platform.Audio;
using Platform.Mathematics;

namespace Content;

/// <summary>
/// The game's sounds, synthesised at start-up (no sound files ship with the game): short tones, sweeps and
/// filtered noise, all mono at 22,050 Hz.
/// </summary>
public static class ContentSounds
{
    public const int Rate = 22050;

    private static AudioClip? drawingScratch;
    private static AudioClip? coinPing;
    private static AudioClip? boostWhoosh;
    private static AudioClip? bounce;
    private static AudioClip? splash;
    private static AudioClip? sizzle;
    private static AudioClip? winJingle;
    private static AudioClip? failTone;

    /// <summary>A short rough loop played while a stroke is drawn.</summary>
    public static AudioClip DrawingScratch => drawingScratch ??= Noise("drawing scratch", 0.5f, 0.35f, 0.25f, 1, fadeEnds: false);

    public static AudioClip CoinPing => coinPing ??= Tones("coin ping", [(1318.5f, 0.07f), (1760f, 0.18f)], 0.35f);

    public static AudioClip BoostWhoosh => boostWhoosh ??= Noise("boost whoosh", 0.45f, 0.5f, 0.6f, 2, fadeEnds: true);

    public static AudioClip Bounce => bounce ??= Sweep("bounce", 180f, 520f, 0.22f, 0.5f);

    public static AudioClip Splash => splash ??= Noise("splash", 0.6f, 0.5f, 0.45f, 3, fadeEnds: true);

    public static AudioClip Sizzle => sizzle ??= Noise("sizzle", 0.7f, 0.25f, 0.9f, 4, fadeEnds: true);

    public static AudioClip WinJingle => winJingle ??= Tones("win jingle", [(523.25f, 0.12f), (659.25f, 0.12f), (783.99f, 0.12f), (1046.5f, 0.35f)], 0.35f);

    public static AudioClip FailTone => failTone ??= Sweep("fail tone", 392f, 196f, 0.6f, 0.35f);

    /// <summary>Builds every sound now, so the first play does not pay for it.</summary>
    public static void Prepare()
    {
        _ = DrawingScratch;
        _ = CoinPing;
        _ = BoostWhoosh;
        _ = Bounce;
        _ = Splash;
        _ = Sizzle;
        _ = WinJingle;
        _ = FailTone;
    }

    private static AudioClip Tones(string name, (float Hz, float Seconds)[] notes, float gain)
    {
        // Lengths are truncated note by note, exactly as in the loop below, so the notes fill the
        // array without overrunning it: 0.07 s gives 1543 samples.
        int total = 0;
        foreach (var n in notes)
        {
            total += (int)(n.Seconds * Rate);
        }

        var samples = new float[total];
        int at = 0;
        foreach (var (hz, seconds) in notes)
        {
            int count = (int)(seconds * Rate);
            for (int i = 0; i < count; i++)
            {
                float t = (float)i / Rate;
                // A rise over 5 ms, about 110 samples, avoids a click at the note's start; the
                // decay then falls to exp(-3), about 5 %, by its end.
                float envelope = MathF.Min(1f, i / (0.005f * Rate)) * MathF.Exp(-3f * t / seconds);
                // The octave at 0.3 bounds the peak at 1.3 times the gain, so a gain of 0.35 stays
                // below 0.46.
                samples[at + i] = gain * envelope * (MathF.Sin(MathF.Tau * hz * t) + (0.3f * MathF.Sin(MathF.Tau * 2f * hz * t)));
            }

            at += count;
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }

    private static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, float gain)
    {
        var samples = new float[(int)(seconds * Rate)];
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float k = (float)i / samples.Length;
            // The phase is summed step by step because the frequency changes; sin(tau * hz * t)
            // with a moving hz would glide past the target pitch.
            phase += MathF.Tau * Mathx.Lerp(fromHz, toHz, k) / Rate;
            float envelope = MathF.Min(1f, i / (0.005f * Rate)) * (1f - k);
            samples[i] = gain * envelope * MathF.Sin(phase);
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }

    // Noise through a one-pole low-pass; brightness 0..1 sets how much high end stays.
    private static AudioClip Noise(string name, float seconds, float gain, float brightness, uint seed, bool fadeEnds)
    {
        var samples = new float[(int)(seconds * Rate)];
        // The xorshift state must not be 0, or it would stay 0 and the sound be silent. A fixed
        // seed gives the same samples in each run.
        uint state = 0x9E3779B9u ^ seed;
        float filtered = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float white = (state / (float)uint.MaxValue * 2f) - 1f;
            // At brightness 1 the noise passes unchanged; a smaller value follows it more slowly
            // and sounds duller.
            filtered += brightness * (white - filtered);
            float k = (float)i / samples.Length;
            // The half sine is 0 at the start, full in the middle and near 0 at the end.
            float envelope = fadeEnds ? MathF.Sin(MathF.PI * k) : 1f;
            samples[i] = gain * envelope * filtered;
        }

        return AudioClip.Create(name, samples, 1, Rate);
    }
}
