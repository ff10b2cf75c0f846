/*
 * Checks the player's switches for sound and haptics along with the settings, time and camera
 * components, each on a headless engine at 60 frames per second. The sound and haptic systems keep
 * their state in the stored settings, so tests write a key to prepare a case and read it back to
 * check one. NewEngine can be called again on the same settings file, which is how a restart or
 * another platform is tried. Panel builds the settings panel, which applies the saved switches as
 * soon as it wakes up.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Preferences;
using Platform.Rendering;
using Platform.UI;
using Platform.Vibrations;
using Quendral.Cameras;
using Quendral.Sounds;
using Quendral.UI;
using Quendral.Vibrations;
using QuendralCore.Utils;

namespace Game.Tests.UI;

/// <summary>The sound and haptics switches, the haptic gate, the settings panel, the start-up settings, the time-scale reset and the camera switch.</summary>
public sealed class SettingsTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly SoundSystem sound = new();
    private readonly HapticSystem haptics = new();
    /// <summary>
    /// Not read-only, because some tests dispose this engine and start another; Dispose closes
    /// whichever one is current.
    /// </summary>
    private Engine engine;

    public SettingsTests() => engine = NewEngine(RuntimePlatform.LinuxDesktop);

    public void Dispose()
    {
        engine.Dispose();
        // Volume and frame rate are static and are changed by some tests, so they are put back
        // here for the tests that run afterwards.
        AudioListener.Volume = 1f;
        Application.TargetFrameRate = 60;
        log.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// A missing key counts as on, so a new player starts with sound and haptics. Apart from that,
    /// 1 alone means on, and other numbers such as 2 or -1 read as off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ASwitchReadsAsOnOnlyWhenItsStoredValueIsExactlyOne(int? stored, bool on)
    {
        if (stored is { } value)
        {
            Settings.SetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF, value);
            Settings.SetInt(HapticSystem.HAPTICS_ACTIVE_KEY_PREF, value);
        }

        Assert.Equal(on, sound.SoundsActive);
        Assert.Equal(on, haptics.HapticsActive);
    }

    [Fact]
    public void AStoredTwoReadsAsOffAndATogglePutsAOneInItsPlace()
    {
        Settings.SetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF, 2);
        // The toggle starts from how the value reads and not from the number itself: 2 reads as
        // off, so toggling turns the switch on and stores 1.
        sound.ToggleSoundsActive();
        Assert.Equal(1, Settings.GetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF));
        sound.SetSoundsActive(false);
        Assert.Equal(0, Settings.GetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, 2)]
    [InlineData(RuntimePlatform.Android, 1)]
    public void TwoTriggersAThirdOfASecondApartBothPlayOnTheDesktopAndOneOnAndroid(RuntimePlatform platform, int played)
    {
        engine.Dispose();
        engine = NewEngine(platform);
        // A full second gets past the opening interval in which the gate blocks triggers, so the
        // first one below plays on both platforms.
        engine.Step(FramesPerSecond);
        haptics.TriggerSuccess();
        // 18 frames are 0.3 s, which is long enough for the desktop's gate but too short for
        // Android's, so the second trigger is dropped there.
        engine.Step(18);
        haptics.TriggerSuccess();
        var pulses = HapticsModule.For(engine).Pulses;
        Assert.Equal(played, pulses.Count);
        Assert.All(pulses, p => Assert.Equal(HapticPattern.Success, p.Pattern));
    }

    [Fact]
    public void NothingPlaysWithinTheFirstIntervalAndEachTriggerAsksForItsOwnPattern()
    {
        // Three frames are 0.05 s, still inside the gate's interval, which also counts from the
        // start. The seven frames between the triggers below, 0.117 s, are enough to clear it.
        engine.Step(3);
        haptics.TriggerHeavyImpact();
        Assert.Empty(HapticsModule.For(engine).Pulses);

        // The order matters: the first seven are compared with pattern values 0 to 6 by position.
        // TriggerVibrate comes last because it carries no pattern and is recognised by its source.
        var triggers = new Action[]
        {
            haptics.TriggerSelection, haptics.TriggerSuccess, haptics.TriggerWarning, haptics.TriggerFailure,
            haptics.TriggerLightImpact, haptics.TriggerMediumImpact, haptics.TriggerHeavyImpact, haptics.TriggerVibrate,
        };
        foreach (var trigger in triggers)
        {
            engine.Step(7);
            trigger();
        }

        var pulses = HapticsModule.For(engine).Pulses;
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (HapticPattern)i).Append(HapticPattern.None), pulses.Select(p => p.Pattern));
        Assert.Equal(HapticSource.Vibration, pulses[^1].Source);
    }

    [Fact]
    public void WithHapticsOffNoTriggerPlaysButTheDefaultVibrationStillDoesAndLeavesTheGateAlone()
    {
        haptics.SetHapticsActive(false);
        engine.Step(FramesPerSecond);
        haptics.TriggerSuccess();
        haptics.TriggerVibrate();
        haptics.TriggerDefault();
        // The list is live: pulses played later appear in it, and the second check below relies on
        // that.
        var pulses = HapticsModule.For(engine).Pulses;
        Assert.Equal([HapticSource.Handheld], pulses.Select(p => p.Source));

        haptics.SetHapticsActive(true);
        haptics.TriggerDefault();
        // Fired in the same frame as the default vibration and still played, which shows that
        // TriggerDefault does not start a new interval at the gate.
        haptics.TriggerWarning();
        Assert.Equal([HapticSource.Handheld, HapticSource.Handheld, HapticSource.Pattern], pulses.Select(p => p.Source));
    }

    [Fact]
    public void TheSettingsPanelShowsTheOffMarksAppliesTheVolumeAndFoldsOpenAndShut()
    {
        Settings.SetInt(HapticSystem.HAPTICS_ACTIVE_KEY_PREF, 0);
        // A volume of neither 0 nor 1, so the 1 expected below has to be set by the panel as it
        // wakes up; no frame has been stepped by then.
        AudioListener.Volume = 0.5f;
        var panel = Panel();
        Assert.True(panel.hapticsOffImage!.GameObject.ActiveSelf);
        Assert.False(panel.soundsOffImage!.GameObject.ActiveSelf);
        Assert.Equal(1f, AudioListener.Volume);
        engine.Step(FramesPerSecond);
        // Shut means that the panel is flat in Y, its items are scaled to nothing and the button
        // is turned half round. Opening brings all three back, as the end of the test checks.
        Assert.Equal(new Vector3(1f, 0f, 1f), panel.expandPanel!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel.expandItems[0].Transform.LocalScale);
        Assert.Equal(180f, panel.settingsButton!.Transform.LocalEulerAngles.Z, 2);

        panel.ToggleSounds();
        Assert.True(panel.soundsOffImage.GameObject.ActiveSelf);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Settings.GetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF));
        panel.ToggleHaptics();
        Assert.False(panel.hapticsOffImage.GameObject.ActiveSelf);
        Assert.Equal(1, Settings.GetInt(HapticSystem.HAPTICS_ACTIVE_KEY_PREF));

        panel.ToggleSettingsPanel();
        Assert.True(panel.IsPanelOpen);
        engine.Step(FramesPerSecond);
        Assert.Equal(Vector3.One, panel.expandPanel.Transform.LocalScale);
        Assert.Equal(Vector3.One, panel.expandItems[1].Transform.LocalScale);
        Assert.Equal(0f, panel.settingsButton.Transform.LocalEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void AtStartEachOffMarkShowsWhatWasSavedWhateverTheSceneLeftItAs(int savedHaptics, int savedSounds)
    {
        Settings.SetInt(HapticSystem.HAPTICS_ACTIVE_KEY_PREF, savedHaptics);
        Settings.SetInt(SoundSystem.SOUNDS_ACTIVE_KEY_PREF, savedSounds);

        // Each mark starts in the state it must leave.
        var panel = Panel(soundsMarkShown: savedSounds == 1, hapticsMarkShown: savedHaptics == 1);

        Assert.Equal(savedHaptics == 0, panel.hapticsOffImage!.GameObject.ActiveSelf);
        Assert.Equal(savedSounds == 0, panel.soundsOffImage!.GameObject.ActiveSelf);
        Assert.Equal(savedSounds, (int)AudioListener.Volume);
    }

    [Fact]
    public void TheSwitchesAndTheirEffectSurviveASecondEngineOnTheSameSettingsFile()
    {
        var panel = Panel();
        panel.ToggleSounds();
        panel.ToggleHaptics();
        engine.Step();
        engine.Dispose();
        // Back to full volume, so the 0 at the end has to come from the new panel applying the
        // saved switch.
        AudioListener.Volume = 1f;

        engine = NewEngine(RuntimePlatform.LinuxDesktop);
        // New instances hold nothing from before, so the two switches can be known as off just
        // from the settings file.
        Assert.False(new SoundSystem().SoundsActive);
        Assert.False(new HapticSystem().HapticsActive);
        var again = Panel();
        Assert.True(again.soundsOffImage!.GameObject.ActiveSelf);
        Assert.True(again.hapticsOffImage!.GameObject.ActiveSelf);
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void TheStartUpSettingsAndTheTimeScaleResetApplyWhenTheirSceneStarts()
    {
        Time.TimeScale = 0.1f;
        using (engine.DeferWake())
        {
            var go = new GameObject("Settings");
            go.AddComponent<GameSettingsHandler>().targetFrameRate = 30;
            go.AddComponent<TimeMotionHandler>();
        }

        // Checked before any step, because these two settings apply on wake-up as the deferral
        // ends. The time scale is checked after a step.
        Assert.Equal(LoadingThreadPriority.Low, Application.BackgroundLoadingPriority);
        Assert.Equal(30, Application.TargetFrameRate);
        engine.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        // The test adds no TimeManager itself, so the start-up has to supply one.
        Assert.NotNull(GameObject.FindFirstObjectByType<TimeManager>());
    }

    [Fact]
    public void TheChosenCameraRisesTo1000AndThePreviousFallsTo0EvenWhenItIsTheSame()
    {
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var controller = new GameObject("Cameras").AddComponent<CameraStateController>();
        controller.followCam = Virtual("Follow", 20);
        controller.levelEndCamera = Virtual("LevelEnd", 10);
        controller.finishCamera = Virtual("Finish", 10);
        engine.Step();
        Assert.Same(controller.followCam, brain.Live);

        controller.SwitchToLevelEndCamera();
        // No camera had been chosen through the controller before, so there was none to lower and
        // the follow camera keeps its 20.
        Assert.Equal(20, controller.followCam.Priority);
        controller.SwitchToLevelEndCamera();
        // Choosing the same camera twice makes it both the previous and the chosen one. It ends at
        // 1000 only if the previous is lowered to 0 before the chosen is raised.
        Assert.Equal(CameraStateController.ActivePriority, controller.levelEndCamera.Priority);
        engine.Step();
        Assert.Same(controller.levelEndCamera, brain.Live);

        controller.SwitchToFinishCamera();
        Assert.Equal(0, controller.levelEndCamera.Priority);
        Assert.Equal(CameraStateController.ActivePriority, controller.finishCamera.Priority);
        controller.SwitchToFollowCam();
        engine.Step();
        Assert.Same(controller.followCam, brain.Live);
        Assert.Same(controller.followCam, controller.activeCam);

        // With no camera assigned, the switch changes nothing and logs an error. That it is the
        // single error also shows that the earlier switches logged none.
        controller.levelEndCamera = null;
        controller.SwitchToLevelEndCamera();
        Assert.Same(controller.followCam, controller.activeCam);
        Assert.Single(log.Errors);
    }

    private static VirtualCamera Virtual(string name, int priority)
    {
        var cam = new GameObject(name).AddComponent<VirtualCamera>();
        cam.Priority = priority;
        return cam;
    }

    /// <summary>
    /// Each step lasts exactly 1/60 s, so frame counts turn into times. The settings path is the
    /// same for each engine of a test, which lets a second engine read what the first one stored.
    /// </summary>
    private Engine NewEngine(RuntimePlatform platform)
    {
        var e = new Engine(new EngineOptions { FixedFrameLength = 1.0 / FramesPerSecond, SettingsPath = settings.File, Platform = platform });
        Presentation.InstallHeadless(e, 720, 1280);
        return e;
    }

    // The off marks start shown unless told otherwise, as new objects do.
    private SettingsPanel Panel(bool soundsMarkShown = true, bool hapticsMarkShown = true)
    {
        // The panel wakes up when this scope closes and reads the saved switches then, so the
        // marks must get their starting state inside it.
        using (engine.DeferWake())
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<CanvasScaler>();
            canvas.AddComponent<Canvas>();
            var panel = canvas.AddComponent<SettingsPanel>();
            panel.soundSystem = sound;
            panel.hapticSystem = haptics;
            panel.settingsButton = Rect("SettingsButton", canvas.Transform);
            panel.expandPanel = Rect("Panel", canvas.Transform);
            panel.expandItems = [Rect("Sound", panel.expandPanel.Transform), Rect("Haptics", panel.expandPanel.Transform)];
            panel.soundsOffImage = Rect("Off", panel.expandItems[0].Transform);
            panel.hapticsOffImage = Rect("Off", panel.expandItems[1].Transform);
            panel.soundsOffImage.GameObject.SetActive(soundsMarkShown);
            panel.hapticsOffImage.GameObject.SetActive(hapticsMarkShown);
            return panel;
        }
    }

    private static RectTransform Rect(string name, Transform parent) => new GameObject(name, parent).AddComponent<RectTransform>();
}
