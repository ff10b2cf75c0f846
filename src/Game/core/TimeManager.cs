using Platform.Core;

namespace QuendralCore.Utils;

/// <summary>The one controller of the global time scale; the fixed physics step follows the scale.</summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    public float defaultTimeScale = 1f;

    /// <summary>The fixed physics step at time scale 1, in seconds.</summary>
    public float defaultFixedTimeStep = 0.02f;

    public float slowMotionTimeScale = 0.1f;

    public float fastMotionTimeScale = 1.75f;

    /// <summary>When set, every scale change also sets the fixed physics step.</summary>
    public bool updateFixedDeltaTime = true;

    public void SetTimeScale(float timeScale)
    {
        Time.TimeScale = timeScale;
        if (updateFixedDeltaTime)
        {
            // Read back: the engine clamps a negative or invalid scale, and the step must match what is in force.
            Time.FixedDeltaTime = Time.TimeScale * defaultFixedTimeStep;
        }
    }

    public void ResetTimeScale() => SetTimeScale(defaultTimeScale);

    public void DoSlowMotion() => SetTimeScale(slowMotionTimeScale);

    public void DoFastMotion() => SetTimeScale(fastMotionTimeScale);
}
