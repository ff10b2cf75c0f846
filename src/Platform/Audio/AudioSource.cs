/*
 * Turns play requests into voice ids from the current engine's audio backend and remembers them,
 * so that later volume changes and stops can reach them. Its own clip has one id, while layered
 * sounds sit in a list with their scale. An id may outlive its sound here, so the backend is asked
 * whether a voice still plays.
 */
using Platform.Core;
using Platform.Mathematics;

namespace Platform.Audio;

/// <summary>
/// Plays clips: <see cref="Play"/> (re)starts its own clip, <see cref="PlayOneShot"/> layers others on top.
/// <see cref="Stop"/> and <see cref="Volume"/> act on everything it is playing, one-shots included; it goes
/// quiet when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Room for a few overlapping one-shots from the start: a pickup's first sound mid-race makes no room then.
    private readonly List<(int Voice, float Scale)> oneShots = new(4);
    /// <summary>
    /// Zero means no voice, because backend ids are positive.
    /// </summary>
    private int mainVoice;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathx.Clamp01(value);
            var backend = Backend;
            if (mainVoice > 0)
            {
                backend.SetVolume(mainVoice, Effective(1f));
            }

            foreach (var (voice, scale) in oneShots)
            {
                // Each one-shot keeps its own scale, so its loudness relative to the others
                // survives the change.
                backend.SetVolume(voice, Effective(scale));
            }
        }
    }

    /// <summary>Whether its own clip or any one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var backend = Backend;
            if (mainVoice > 0 && backend.IsPlaying(mainVoice))
            {
                return true;
            }

            foreach (var (voice, _) in oneShots)
            {
                if (backend.IsPlaying(voice))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Play()
    {
        var backend = Backend;
        // The old voice is stopped before the checks below, so calling this with no usable clip
        // still silences it.
        if (mainVoice > 0)
        {
            backend.Stop(mainVoice);
            mainVoice = 0;
        }

        if (Clip is null || Clip.IsDisposed || !IsActiveAndEnabled)
        {
            return;
        }

        AudioModule.For(Engine.RequireCurrent()).ApplyVolume();
        mainVoice = backend.Play(Clip, Effective(1f), Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDisposed || !IsActiveAndEnabled)
        {
            return;
        }

        var backend = Backend;
        AudioModule.For(Engine.RequireCurrent()).ApplyVolume();
        // Drops ended voices so the list does not keep growing; walking backwards keeps the
        // remaining indexes right after a removal.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!backend.IsPlaying(oneShots[i].Voice))
            {
                oneShots.RemoveAt(i);
            }
        }

        oneShots.Add((backend.Play(clip, Effective(volumeScale), false), volumeScale));
    }

    public void Stop()
    {
        // Looks the module up without creating one or requiring an engine, so disabling during
        // teardown still clears the ids.
        var backend = Engine.Current?.GetModule<AudioModule>()?.Backend;
        if (backend is not null)
        {
            if (mainVoice > 0)
            {
                backend.Stop(mainVoice);
            }

            foreach (var (voice, _) in oneShots)
            {
                backend.Stop(voice);
            }
        }

        mainVoice = 0;
        oneShots.Clear();
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private IAudioBackend Backend => AudioModule.For(Engine.RequireCurrent()).Backend;

    /// <summary>
    /// With volume 0.5, a scale of 0.5 gives 0.25, and a scale of 2 is clamped to 1 and gives 0.5.
    /// </summary>
    private float Effective(float scale) => Mute ? 0f : volume * Mathx.Clamp01(scale);
}
