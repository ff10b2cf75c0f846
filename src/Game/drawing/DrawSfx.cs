using System.Collections;
using Platform.Audio;
using Platform.Core;
using Platform.Randomness;
using Platform.Routines;
using Platform.Tweening;

/// <summary>
/// The drawing sound: while the player draws, random clips of <see cref="clips"/> play back to back on one
/// source, faded in when it starts and out when it stops.
/// </summary>
/// <remarks>
/// The clips are chosen by a generator of this component's own, not the global one: the level's course is built
/// from the global generator seeded with the level number, and a stroke drawn meanwhile must not change it.
/// </remarks>
public class DrawSfx : Behaviour
{
    private const int RandomSeed = 0x5C7A7C;

    public AudioSource? audioPlayer;

    public List<AudioClip> clips = [];

    public float volumeFadeDuration = 0.3f;

    public float maxVolume = 0.7f;

    /// <summary>Set with the scene; nothing reads it.</summary>
    public bool play;

    [NonSerialized]
    private Tween? fadeTween;

    [NonSerialized]
    private readonly SeededRandom random = new(RandomSeed);

    // The fades' reach into the source, made once for it: a stroke's release then makes no garbage.
    [NonSerialized]
    private AudioSource? fadedSource;
    [NonSerialized]
    private Func<float>? readVolume;
    [NonSerialized]
    private Action<float>? writeVolume;
    [NonSerialized]
    private Action? stopSource;

    public void StartPlaying()
    {
        FadeInAudio();
        StartRoutine(PlayRandom());
    }

    public void StopPlaying()
    {
        StopAllRoutines();
        FadeAudio(false)?.OnComplete(stopSource);
    }

    private Tween? FadeInAudio()
    {
        fadeTween?.Kill();
        return FadeAudio(true);
    }

    private Tween? FadeAudio(bool fadeIn)
    {
        if (audioPlayer is null)
        {
            return null;
        }

        var source = audioPlayer;
        Reach(source);
        source.Volume = fadeIn ? 0f : maxVolume;
        float target = fadeIn ? maxVolume : 0f;
        fadeTween = Tweens.To(readVolume!, writeVolume!, target, volumeFadeDuration);
        return fadeTween;
    }

    // A fade already running on another source keeps its own.
    private void Reach(AudioSource source)
    {
        if (ReferenceEquals(source, fadedSource))
        {
            return;
        }

        fadedSource = source;
        readVolume = () => source.Volume;
        writeVolume = v => source.Volume = v;
        stopSource = () =>
        {
            if (Exists(source))
            {
                source.Stop();
            }
        };
    }

    private IEnumerator PlayRandom()
    {
        while (true)
        {
            if (clips.Count == 0 || audioPlayer is null)
            {
                yield break;
            }

            var clip = clips[random.Range(0, clips.Count)];
            audioPlayer.PlayOneShot(clip);
            yield return new WaitForSeconds(clip.Length);
        }
    }
}
