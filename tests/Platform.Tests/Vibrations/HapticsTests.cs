/*
 * Checks the haptics through their static entry points and reads the outcome back through
 * `HapticsModule.For(engine)` and the captured log. xUnit builds a new instance for each test
 * case, so each starts with its own headless engine, empty pulse record and log sink. The static
 * calls reach that engine without being handed it, and creating a second engine moves
 * `Application` over to the newer one, which the last two tests rely on.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Vibrations;

namespace Platform.Tests.Vibrations;

/// <summary>The desktop's haptics record every pulse with one information line and play nothing; the background-loading priority is the engine's.</summary>
public sealed class HapticsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;

    public HapticsTests() => engine = new Engine(EngineOptions.Headless(folder.File("settings.json")));

    public void Dispose()
    {
        // The folder goes last because the engine's settings path lies inside it.
        engine.Dispose();
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void EachPatternAndBothPlainVibrationsAreRecordedWithTheirFrameAndOneLine()
    {
        engine.Step(3);
        // `None` follows the last real pattern, so the loop plays seven, at indexes 0 to 6; the
        // two plain vibrations below bring the record to nine.
        for (var p = HapticPattern.Selection; p < HapticPattern.None; p++)
        {
            Platform.Vibrations.Haptics.Play(p);
        }

        Platform.Vibrations.Haptics.Vibrate();
        Handheld.Vibrate();
        var pulses = HapticsModule.For(engine).Pulses;
        Assert.Equal(9, pulses.Count);
        Assert.Equal(HapticPattern.HeavyImpact, pulses[6].Pattern);
        // The frame is 3 because `Step(3)` ran before any pulse.
        Assert.Equal(new HapticPulse(HapticSource.Vibration, HapticPattern.None, 3, engine.Time.Time), pulses[7]);
        Assert.Equal(HapticSource.Handheld, pulses[8].Source);
        Assert.Equal(9, log.Infos.Count(l => l.Contains("the desktop plays nothing", StringComparison.Ordinal)));
        Assert.Contains("Haptics: Success (the desktop plays nothing)", log.Infos);
        Assert.Contains("Handheld: vibrate (the desktop plays nothing)", log.Infos);
    }

    [Theory]
    [InlineData(HapticPattern.None)]
    [InlineData((HapticPattern)(-1))]
    public void NoneAndNumbersOutsideThePatternsAreRefused(HapticPattern pattern)
    {
        // `None` and -1 lie just past either end of the range played above; the empty record shows
        // that a refused pattern leaves no pulse.
        Assert.Throws<ArgumentOutOfRangeException>(() => Platform.Vibrations.Haptics.Play(pattern));
        Assert.Empty(HapticsModule.For(engine).Pulses);
    }

    [Fact]
    public void TheRecordKeepsTheLatestPulsesAndCountsThemAll()
    {
        // The flag is static and would outlast this test, hence the `finally`.
        Log.WriteToConsole = false;
        try
        {
            for (int i = 0; i < HapticsModule.RecordCapacity + 5; i++)
            {
                Handheld.Vibrate();
            }
        }
        finally
        {
            Log.WriteToConsole = true;
        }

        var module = HapticsModule.For(engine);
        // Five pulses beyond the capacity leave the list at its limit while `Count` goes on.
        Assert.Equal(HapticsModule.RecordCapacity, module.Pulses.Count);
        Assert.Equal(HapticsModule.RecordCapacity + 5, module.Count);
    }

    [Fact]
    public void TheBackgroundLoadingPriorityBelongsToTheEngineAndStartsAtNormal()
    {
        Assert.Equal(LoadingThreadPriority.Normal, Application.BackgroundLoadingPriority);
        Application.BackgroundLoadingPriority = LoadingThreadPriority.Low;
        Assert.Equal(LoadingThreadPriority.Low, engine.BackgroundLoadingPriority);
        Assert.Equal(4, (int)LoadingThreadPriority.High);
        // 3 is below `High`, which is 4, yet refused, so an upper bound alone would not be enough
        // in the setter.
        Assert.Throws<ArgumentOutOfRangeException>(() => Application.BackgroundLoadingPriority = (LoadingThreadPriority)3);

        using var second = new Engine(EngineOptions.Headless(folder.File("second.json")));
        Assert.Equal(LoadingThreadPriority.Normal, Application.BackgroundLoadingPriority);
    }

    [Fact]
    public void AnEngineMayPlayAHandheldPlatform()
    {
        Assert.False(Application.IsAndroid);
        using var android = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = folder.File("android.json"), Platform = RuntimePlatform.Android });
        Assert.True(Application.IsAndroid);
    }
}
