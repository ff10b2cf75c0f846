/*
 * Checks audio playback in two situations: with a virtual sound device whose output is recorded
 * and measured, and with no device at all. The first test drives a whole engine and window through
 * StepFor, while the second calls the audio backend directly and passes it time by hand. Both play
 * a sine wave built by Tone, and both redirect the process's sound environment before anything
 * opens audio.
 */
using System.Diagnostics;
using Platform.Audio;
using Platform.Core;
using Platform.Logging;

namespace Platform.Raylib.Tests;

/// <summary>
/// Sound as a player hears it, recorded from a virtual sound device of the test's own; and the silent path
/// of a machine without any sound device.
/// </summary>
public sealed class RaylibAudioTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly TempFolder emptyFolder = new();

    public void Dispose()
    {
        settings.Dispose();
        emptyFolder.Dispose();
    }

    [Fact]
    public void ASoundTheGamePlaysIsHeardAndNothingIsHeardWhileNothingPlays()
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        // Using declarations are disposed in reverse order, so the window and engine close before
        // the environment is restored and the device stops.
        using var device = VirtualSoundDevice.Start();
        using var environment = device.UseInThisProcess();
        using var log = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = settings.File });
        using var window = RaylibWindow.Open(engine, 360, 640, "Sound");
        Assert.True(window.Audio.IsAvailable, "The sound device was not opened: " + string.Join(" | ", log.Infos));
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Tone(0.4f);

        double quiet;
        using (var recording = device.Record())
        {
            // Records with the source created but not yet played, so any sound here comes from
            // something other than the tone.
            StepFor(engine, TimeSpan.FromSeconds(0.6));
            quiet = recording.StopAndMeasure();
        }

        double loud;
        using (var recording = device.Record())
        {
            source.Play();
            // The 0.8 seconds outlast the 0.4-second tone, so the recording spans its whole
            // length.
            StepFor(engine, TimeSpan.FromSeconds(0.8));
            loud = recording.StopAndMeasure();
        }

        Assert.True(quiet == 0.0, $"Something was heard while nothing played (maximum amplitude {quiet}).");
        Assert.True(loud > 0.2, $"The tone was not heard (maximum amplitude {loud}).");
        var until = Stopwatch.StartNew();
        // Keeps stepping until the source reports its end; the five-second limit makes a voice
        // that never ends fail the assertion below instead of hanging the run.
        while (source.IsPlaying && until.Elapsed < TimeSpan.FromSeconds(5))
        {
            engine.Step();
        }

        Assert.False(source.IsPlaying, $"The tone should have ended after its length ({until.Elapsed.TotalSeconds}).");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAfterOneInformationLine()
    {
        using var environment = VirtualSoundDevice.UseNoDeviceInThisProcess(emptyFolder.Root);
        using var log = new MemoryLogSink();
        var backend = new RaylibAudioBackend();
        try
        {
            Assert.False(backend.IsAvailable, "A sound device was opened where there is none.");
            string info = Assert.Single(log.Infos);
            Assert.Contains("without sound", info, StringComparison.Ordinal);

            var clip = Tone(0.1f);
            int voice = backend.Play(clip, 1f, false);
            Assert.True(voice > 0);
            backend.SetVolume(voice, 0.5f);
            backend.SetMasterVolume(0.5f);
            // Zero elapsed time must leave the voice playing; the later update of 1.0 passes the
            // clip's 0.1 seconds and ends it.
            backend.Update(0.0);
            Assert.True(backend.IsPlaying(voice));
            backend.Update(1.0);
            Assert.False(backend.IsPlaying(voice), "A silent voice ends after its clip's length.");
            int looped = backend.Play(clip, 1f, true);
            backend.Stop(looped);
            Assert.False(backend.IsPlaying(looped));
            backend.Release(clip);
            Assert.Empty(log.Errors);
        }
        finally
        {
            backend.Shutdown();
        }
    }

    private static AudioClip Tone(float seconds)
    {
        const int rate = 22050;
        // The cast drops any fraction of a sample: 0.4 seconds gives 8820 samples, 0.1 gives 2205.
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            // The peak of 0.8 stays within full scale and well above the 0.2 that the recording
            // must exceed.
            samples[i] = 0.8f * MathF.Sin(2f * MathF.PI * 440f * i / rate);
        }

        return AudioClip.Create("tone", samples, 1, rate);
    }

    private static void StepFor(Engine engine, TimeSpan duration)
    {
        // Measures real time rather than counting frames, so the number of steps varies with the
        // machine's speed.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            engine.Step();
        }
    }
}
