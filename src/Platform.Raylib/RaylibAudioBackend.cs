/*
 * Plays clips through raylib, handing a voice to a silent backend when there is no device, after
 * shutdown, or when the clip's sound is not valid. Play loads a clip's sound on first use, caches
 * it, and starts a fresh alias of it under a new voice id. Calls that take a voice id look among
 * the raylib voices first and pass unknown ids on to the silent backend. Update has to run
 * regularly, since it is what restarts loops and frees voices that have finished.
 */
using Platform.Audio;
using Platform.Logging;
using Rl = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;

namespace Platform.Raylib;

/// <summary>
/// Sound through raylib: one loaded sound per clip and an alias of it per voice, so a clip can sound several
/// times at once. With no sound device the game runs silently after one information line.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by reference, so two clip objects never share an entry, whatever their contents.
    /// </summary>
    private readonly Dictionary<AudioClip, RlSound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    /// <summary>
    /// Scratch list shared by Update and Release, each clearing it before use: ids are gathered
    /// first because Stop removes from the voices being looped over.
    /// </summary>
    private readonly List<int> ended = [];
    private readonly HeadlessAudioBackend silent = new();
    private int nextVoice = 1;
    private bool shutDown;

    public RaylibAudioBackend()
    {
        Rl.InitAudioDevice();
        IsAvailable = Rl.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            Log.Info("No sound device could be opened; the game runs without sound.");
        }
    }

    public bool IsAvailable { get; }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable)
        {
            Rl.SetMasterVolume(volume);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!IsAvailable || shutDown)
        {
            return silent.Play(clip, volume, loop);
        }

        var sound = SoundFor(clip);
        if (!Rl.IsSoundValid(sound))
        {
            return silent.Play(clip, volume, loop);
        }

        // The alias has its own volume and play position but shares the sample data of the cached
        // sound, which must therefore outlive it.
        var alias = Rl.LoadSoundAlias(sound);
        Rl.SetSoundVolume(alias, volume);
        Rl.PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice(clip, alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }
        else
        {
            silent.Stop(voice);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            Rl.SetSoundVolume(v.Alias, volume);
        }
        else
        {
            silent.SetVolume(voice, volume);
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice) || silent.IsPlaying(voice);

    public void Update(double realtime)
    {
        silent.Update(realtime);
        ended.Clear();
        foreach (var pair in voices)
        {
            if (!Rl.IsSoundPlaying(pair.Value.Alias))
            {
                // A loop restarts only when an update finds it stopped, so a gap of up to one
                // update interval can be heard.
                if (pair.Value.Loop)
                {
                    Rl.PlaySound(pair.Value.Alias);
                }
                else
                {
                    ended.Add(pair.Key);
                }
            }
        }

        foreach (int id in ended)
        {
            Stop(id);
        }
    }

    public void Release(AudioClip clip)
    {
        silent.Release(clip);
        ended.Clear();
        foreach (var pair in voices)
        {
            if (ReferenceEquals(pair.Value.Clip, clip))
            {
                ended.Add(pair.Key);
            }
        }

        // Voices of this clip go before its sound, because their aliases still read the sound's
        // samples.
        foreach (int id in ended)
        {
            Stop(id);
        }

        if (sounds.Remove(clip, out var sound))
        {
            Rl.UnloadSound(sound);
        }
    }

    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        // Set before anything is freed; from here on Play goes to the silent backend and a second
        // Shutdown returns at once.
        shutDown = true;
        foreach (var v in voices.Values)
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }

        voices.Clear();
        foreach (var s in sounds.Values)
        {
            Rl.UnloadSound(s);
        }

        sounds.Clear();
        silent.Shutdown();
        if (IsAvailable)
        {
            Rl.CloseAudioDevice();
        }
    }

    private RlSound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        // raylib frees a wave's data with its own allocator, so the samples are copied into memory it gave.
        var samples = clip.Samples;
        // Size in bytes, four per float: 2,000 samples take 8,000.
        var data = (float*)Rl.MemAlloc((uint)(samples.Length * sizeof(float)));
        samples.CopyTo(new Span<float>(data, samples.Length));
        var wave = new Raylib_cs.Wave
        {
            SampleCount = (uint)clip.SampleFrames, // raylib 5.5 counts frames here, whatever the field is called
            SampleRate = (uint)clip.Frequency,
            SampleSize = 32,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        sound = Rl.LoadSoundFromWave(wave);
        // The sound holds its own converted copy by now, so the wave and the memory allocated
        // above can be freed.
        Rl.UnloadWave(wave);
        // An invalid sound is cached too, so the clip is not loaded again until Release drops it.
        sounds[clip] = sound;
        return sound;
    }

    private readonly record struct Voice(AudioClip Clip, RlSound Alias, bool Loop);
}
