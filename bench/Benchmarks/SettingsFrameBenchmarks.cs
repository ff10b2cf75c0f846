using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;
using Quendral.Economics;

namespace Benchmarks;

/// <summary>
/// The frame in which a coin is credited (the balance lives in the settings, so the frame ends with a save),
/// against the same frame with nothing to save. The settings file is one of this run's own in a fresh
/// temporary folder, so no other run holds it and every credit really reaches the disk.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
[InvocationCount(64)]
[IterationCount(20)]
[WarmupCount(3)]
public class SettingsFrameBenchmarks
{
    private readonly CoinSystem coins = new();
    private string folder = string.Empty;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "scribble-racer-bench-settings-" + Guid.NewGuid().ToString("N"));
        engine = new Engine(new EngineOptions
        {
            FixedFrameLength = 1.0 / 60.0,
            SettingsPath = Path.Combine(folder, "settings.ini"),
            IsDevelopmentBuild = true,
        });
        for (int i = 0; i < 10; i++)
        {
            coins.IncreaseCoin();
            engine.Step();
        }

        Settings.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithNothingToSave() => engine.Step();

    [Benchmark]
    public void FrameWithACoinCredit()
    {
        coins.IncreaseCoin();
        engine.Step();
    }
}
