/*
 * Simulates playback without sound by keeping a table of voices, each with its clip and start
 * time. Presence in the table is what playing means: Play adds an entry, and Stop, Release,
 * Shutdown or the per-frame Update removes it. Time moves only through Update, so voices cannot
 * end between two updates by themselves.
 */
namespace Platform.Audio;

/// <summary>Silent voices that last as long as their clips, on the time the module passes in.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> voices = [];
    /// <summary>
    /// Scratch list shared by Update and Release, which collect ids first and remove them after the
    /// loop; reusing it avoids an allocation per frame.
    /// </summary>
    private readonly List<int> ended = [];
    private int nextVoice = 1;
    private double now;

    public bool IsAvailable => false;

    public float MasterVolume { get; private set; } = 1f;

    public int PlayCount { get; private set; }

    public int VoiceCount => voices.Count;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        PlayCount++;
        int id = nextVoice++;
        // The start time is that of the last Update, not of the call itself.
        voices[id] = new Voice(clip, volume, loop, now);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = v with { Volume = volume };
        }
    }

    /// <summary>The volume a voice plays at, or −1 if it is not playing.</summary>
    public float VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : -1f;

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    /// <summary>Whether any voice is playing <paramref name="clip"/>.</summary>
    public bool IsPlayingClip(AudioClip clip)
    {
        foreach (var v in voices.Values)
        {
            if (ReferenceEquals(v.Clip, clip))
            {
                return true;
            }
        }

        return false;
    }

    public void Update(double realtime)
    {
        now = realtime;
        ended.Clear();
        foreach (var pair in voices)
        {
            // A half-second clip started at 2.0 ends at the first update whose time is 2.5 or
            // later; looping voices stay until stopped or released.
            if (!pair.Value.Loop && now - pair.Value.Started >= pair.Value.Clip.Length)
            {
                ended.Add(pair.Key);
            }
        }

        foreach (int id in ended)
        {
            voices.Remove(id);
        }
    }

    public void Release(AudioClip clip)
    {
        ended.Clear();
        foreach (var pair in voices)
        {
            if (ReferenceEquals(pair.Value.Clip, clip))
            {
                ended.Add(pair.Key);
            }
        }

        foreach (int id in ended)
        {
            voices.Remove(id);
        }
    }

    public void Shutdown() => voices.Clear();

    private readonly record struct Voice(AudioClip Clip, float Volume, bool Loop, double Started);
}
