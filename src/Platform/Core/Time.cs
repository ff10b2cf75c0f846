/*
 * Forwards each access to the clock of the engine that is current at that moment and keeps no
 * state itself, so values follow a change of engine.
 */
namespace Platform.Core;

/// <summary>The current engine's clocks, for game code.</summary>
public static class Time
{
    public static float DeltaTime => Engine.RequireCurrent().Time.DeltaTime;

    public static float UnscaledDeltaTime => Engine.RequireCurrent().Time.UnscaledDeltaTime;

    /// <summary>
    /// Setting it changes the engine's own clock, so all readers of that engine are affected; no
    /// range is checked here.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => Engine.RequireCurrent().Time.FixedDeltaTime;
        set => Engine.RequireCurrent().Time.FixedDeltaTime = value;
    }

    /// <summary>Game seconds since start (the fixed-step time while fixed steps and contacts run).</summary>
    public static float TimeSinceStart => Engine.RequireCurrent().Time.Time;

    public static float FixedTime => Engine.RequireCurrent().Time.FixedTime;

    public static float RealtimeSinceStartup => Engine.RequireCurrent().Time.RealtimeSinceStartup;

    /// <summary>
    /// Written straight through to the current engine, like the fixed step.
    /// </summary>
    public static float TimeScale
    {
        get => Engine.RequireCurrent().Time.TimeScale;
        set => Engine.RequireCurrent().Time.TimeScale = value;
    }

    public static int FrameCount => Engine.RequireCurrent().Time.FrameCount;

    public static bool InFixedStep => Engine.RequireCurrent().Time.InFixedStep;
}
