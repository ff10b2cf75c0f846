namespace Platform.Clocks;

/// <summary>
/// The engine's clocks. Game time advances by the scaled, capped frame time; real time by the clock.
/// While fixed steps run, <see cref="DeltaTime"/> is the fixed step and <see cref="Time"/> the fixed-step time.
/// </summary>
public sealed class EngineTime
{
    private const float MinimumFixedDeltaTime = 0.0001f;

    private readonly float maximumDeltaTime;
    private double realNow;
    private double realPrevious;
    private double gameTime;
    private double fixedTime;
    private double accumulator;
    private float deltaTime;
    private float unscaledDeltaTime;
    private float fixedDeltaTime = 0.02f;
    private float timeScale = 1f;
    private bool inFixedStep;

    internal EngineTime(float maximumDeltaTime) => this.maximumDeltaTime = maximumDeltaTime;

    /// <summary>Game seconds of this frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;

    public float UnscaledDeltaTime => unscaledDeltaTime;

    /// <summary>Length of a fixed step in game seconds; settable at run time.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = Math.Max(MinimumFixedDeltaTime, float.IsFinite(value) ? value : MinimumFixedDeltaTime);
    }

    /// <summary>Game seconds since start, advanced by the time scale (the fixed-step time while fixed steps run).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => inFixedStep ? fixedTime : gameTime;

    public float FixedTime => (float)fixedTime;

    /// <summary>Real seconds since the engine started.</summary>
    public float RealtimeSinceStartup => (float)realNow;

    public double RealtimeAsDouble => realNow;

    /// <summary>0 stops game time and fixed steps; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = Math.Max(0f, float.IsFinite(value) ? value : 0f);
    }

    public float MaximumDeltaTime => maximumDeltaTime;

    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep => inFixedStep;

    internal void BeginFrame(double now)
    {
        FrameCount++;
        realPrevious = realNow;
        realNow = now;
        unscaledDeltaTime = (float)(realNow - realPrevious);
        deltaTime = Math.Min(unscaledDeltaTime, maximumDeltaTime) * timeScale;
        gameTime += deltaTime;
    }

    internal int BeginFixedSteps(int maxSteps)
    {
        if (timeScale <= 0f)
        {
            return 0;
        }

        accumulator += deltaTime;

        // A small tolerance keeps a 50 Hz step from slipping a frame through float rounding.
        double step = fixedDeltaTime;
        int steps = (int)Math.Floor((accumulator + 1e-7) / step);
        if (steps > maxSteps)
        {
            steps = maxSteps;
            accumulator = 0;
        }
        else
        {
            accumulator = Math.Max(0, accumulator - (steps * step));
        }

        return steps;
    }

    internal void EnterFixedStep()
    {
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
    }

    internal void ExitFixedStep() => inFixedStep = false;
}
