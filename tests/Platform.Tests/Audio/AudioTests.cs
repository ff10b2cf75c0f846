/*
 * Plays clips on audio sources in a headless engine and reads the outcome from the installed
 * backend: how many voices are running, how loud each one is, and the master volume. The field
 * initializer creates an engine for each test, and the constructor then installs the backends on
 * it. Time passes only through explicit engine steps. The listener volume is static, so Dispose
 * puts it back to 1 for the tests that follow.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;

namespace Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly HeadlessBackends backends;

    public AudioTests() => backends = Presentation.InstallHeadless(engine);

    public void Dispose()
    {
        engine.Dispose();
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void StopAndVolumeReachOneShotsAlreadyPlaying()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        var ping = Tone("ping", 0.5f);
        source.Clip = Tone("loop", 0.2f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(ping, 0.5f);
        source.PlayOneShot(ping);
        Assert.Equal(3, backends.Audio.VoiceCount);

        source.Volume = 0.4f;
        // Voices are numbered from 1 in the order they started. Each one plays at source volume
        // times one-shot scale: the loop at 0.4, then 0.4 * 0.5 = 0.2, then 0.4 * 1.
        Assert.Equal([0.4f, 0.2f, 0.4f], Enumerable.Range(1, 3).Select(backends.Audio.VolumeOf).ToArray());

        // Sixty frames of 1/60 s make one second, which outlasts both 0.5 s one-shots.
        engine.Step(60);
        Assert.True(source.IsPlaying, "the looping clip keeps playing");
        Assert.Equal(1, backends.Audio.VoiceCount);

        source.PlayOneShot(ping);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, backends.Audio.VoiceCount);
    }

    [Fact]
    public void ClipsKnowTheirLengthAndOneShotsEndAfterIt()
    {
        // 22050 interleaved samples over two channels give 11025 frames, or 0.5 s at 22050 Hz.
        var clip = AudioClip.Create("stereo", new float[2 * 11025], 2, 22050);
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.Equal(11025, clip.SampleFrames);
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 22050));

        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.PlayOneShot(clip);
        // 20 frames are 0.33 s, inside the 0.5 s clip; 40 frames are 0.67 s, past its end.
        engine.Step(20);
        Assert.True(source.IsPlaying);
        engine.Step(20);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ListenerVolumeIsTheBackendsMasterVolumeAndDisablingASourceSilencesIt()
    {
        AudioListener.Volume = 0.25f;
        engine.Step();
        Assert.Equal(0.25f, backends.Audio.MasterVolume);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);

        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tone("hum", 5f);
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying, "an inactive source does not play");
    }

    private static AudioClip Tone(string name, float seconds)
    {
        var samples = new float[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.1f) * 0.5f;
        }

        return AudioClip.Create(name, samples, 1, 22050);
    }
}
