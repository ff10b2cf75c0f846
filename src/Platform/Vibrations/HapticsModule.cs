using Platform.Core;
using Platform.Logging;

namespace Platform.Vibrations;

/// <summary>
/// The desktop's haptics: a desktop has no motor to drive, so every pulse is recorded, written to the
/// information log as one line, and nothing plays. The record keeps the latest <see cref="RecordCapacity"/>
/// pulses; <see cref="Count"/> counts them all.
/// </summary>
public sealed class HapticsModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Haptics;

    public const int RecordCapacity = 256;

    // The line of each pattern is made once: a coin's pulse writes one, and a race frame allocates nothing.
    private static readonly string[] PatternLines = MakePatternLines();

    private readonly List<HapticPulse> pulses = new(RecordCapacity);

    public IReadOnlyList<HapticPulse> Pulses => pulses;

    /// <summary>Pulses asked for since the engine started, including those dropped from the record.</summary>
    public int Count { get; private set; }

    public static HapticsModule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddModule(static () => new HapticsModule());
    }

    internal void Pulse(HapticSource source, HapticPattern pattern)
    {
        if (pulses.Count == RecordCapacity)
        {
            pulses.RemoveAt(0);
        }

        pulses.Add(new HapticPulse(source, pattern, Engine.Time.FrameCount, Engine.Time.Time));
        Count++;
        Log.Info(source switch
        {
            HapticSource.Pattern => (uint)pattern < (uint)PatternLines.Length ? PatternLines[(int)pattern] : PatternLine(pattern),
            HapticSource.Vibration => "Haptics: vibrate (the desktop plays nothing)",
            _ => "Handheld: vibrate (the desktop plays nothing)",
        });
    }

    private static string[] MakePatternLines()
    {
        var lines = new string[(int)HapticPattern.None];
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = PatternLine((HapticPattern)i);
        }

        return lines;
    }

    private static string PatternLine(HapticPattern pattern) => $"Haptics: {pattern} (the desktop plays nothing)";
}
