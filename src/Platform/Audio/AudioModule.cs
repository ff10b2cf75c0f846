using Platform.Core;

namespace Platform.Audio;

/// <summary>Keeps the sound backend going once a frame and applies the listener's global volume.</summary>
public sealed class AudioModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Audio;

    private float appliedVolume = -1f;

    public AudioModule(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    public static AudioModule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new AudioModule(new HeadlessAudioBackend()));
    }

    internal void Release(AudioClip clip) => Backend.Release(clip);

    protected internal override void Update()
    {
        ApplyVolume();

        // Sounds run on real time (a paused game's sounds still end); headless, that is the virtual clock.
        Backend.Update(Engine.Time.RealtimeAsDouble);
    }

    protected internal override void Shutdown() => Backend.Shutdown();

    internal void ApplyVolume()
    {
        float volume = AudioListener.Volume;
        if (volume != appliedVolume)
        {
            appliedVolume = volume;
            Backend.SetMasterVolume(volume);
        }
    }
}
