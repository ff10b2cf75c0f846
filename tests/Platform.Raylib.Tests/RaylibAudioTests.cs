using Platform.Raylib;

namespace Platform.Raylib.Tests;

public sealed class RaylibAudioTests
{
    [Fact]
    public void WithoutASoundDeviceTheGameRunsSilentlyAfterOneInformationLine()
    {
        using var log = new MemoryLogSink();
        var backend = new RaylibAudioBackend();
        try
        {
            var clip = AudioClip.Create("beep", new float[2205], 1, 22050);
            int voice = backend.Play(clip, 1f, false);
            Assert.True(voice > 0);
            backend.SetVolume(voice, 0.5f);
            backend.SetMasterVolume(0.5f);
            backend.Update(0.0);
            Assert.True(backend.IsPlaying(voice));
            backend.Update(1.0);
            Assert.False(backend.IsPlaying(voice) && !backend.IsAvailable, "a silent voice ends after its clip's length");
            backend.Stop(voice);
            Assert.False(backend.IsPlaying(voice));
            if (!backend.IsAvailable)
            {
                Assert.Single(log.Infos);
                Assert.Contains("without sound", log.Infos[0], StringComparison.Ordinal);
            }

            Assert.Empty(log.Errors);
        }
        finally
        {
            backend.Shutdown();
        }
    }
}
