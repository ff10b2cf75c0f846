namespace Platform.Audio;

/// <summary>
/// Plays clips on voices. A backend without a sound device stays silent: <see cref="Play"/> still hands out
/// voices that end after the clip's length, so game logic that waits for sounds behaves the same.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device (the game runs silently).</summary>
    bool IsAvailable { get; }

    void SetMasterVolume(float volume);

    /// <summary>Starts a clip; the voice id is positive.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Once a frame, with the real time in seconds: loops restart, finished voices end.</summary>
    void Update(double realtime);

    void Release(AudioClip clip);

    void Shutdown();
}
