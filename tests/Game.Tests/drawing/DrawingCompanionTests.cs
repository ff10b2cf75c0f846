/*
 * Runs the drawing sound, the tutorial line and the game starter on a headless engine that tests
 * advance by hand. Each test builds its components while waking is deferred, assigns their fields,
 * releases the wake, then calls engine.Step to move time on in frames of 1/60 s. What happened is
 * read from the audio backend's play count, the source's volume, the line's points and a
 * listener's counter. The engine, the audio backends and one scratch clip are shared through
 * fields and live for a single test.
 */
using Platform.Audio;
using Platform.Core;
using Platform.Hosting;
using Platform.Randomness;
using Platform.SharedVariables;
using Platform.UI;
using Quendral.Sovanth;

namespace Game.Tests.Drawing;

public sealed class DrawingCompanionTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly Engine engine;
    private readonly HeadlessBackends backends;
    /// <summary>
    /// 500 samples in one channel at 1000 per second last 0.5 s, which is 30 frames; the play
    /// counts below rest on that length.
    /// </summary>
    private readonly AudioClip clip = AudioClip.Create("Scratch", new float[500], 1, 1000);

    public DrawingCompanionTests()
    {
        engine = new Engine(EngineOptions.Headless(settings.File));
        backends = Presentation.InstallHeadless(engine);
    }

    public void Dispose()
    {
        engine.Dispose();
        clip.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheSoundChainsClipsAndFadesOutToAStopWithoutTouchingTheGlobalGenerator()
    {
        var sfx = MakeSfx();
        var source = sfx.audioPlayer!;
        // Compared again at the end, so a sound that drew its clip choice from the shared
        // generator would fail here.
        var global = GameRandom.State;

        sfx.StartPlaying();
        Assert.Equal(0f, source.Volume);
        engine.Step(6); // 0.1 s
        Assert.Equal(1, backends.Audio.PlayCount);
        Assert.InRange(source.Volume, 0.01f, 0.69f);

        // Stopping 0.1 s in: the fade-in keeps running beside the fade-out, which ends last at 0.
        sfx.StopPlaying();
        // The stop sets the volume to 0.7 at once, although the fade-in had not got that far.
        Assert.Equal(0.7f, source.Volume);
        // 17 frames are about 0.28 s and 19 about 0.32 s, so the source has to stop between those
        // two points.
        engine.Step(17);
        Assert.True(source.IsPlaying);
        engine.Step(2);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.IsPlaying);

        // The chain ended with the stop: no new clip after the first one's half second.
        engine.Step(60);
        Assert.Equal(1, backends.Audio.PlayCount);
        Assert.Equal(global, GameRandom.State);
    }

    [Fact]
    public void StartingDuringAFadeOutKeepsTheSourceAndAChainPlaysClipsBackToBack()
    {
        var sfx = MakeSfx();
        var source = sfx.audioPlayer!;
        // Begins a fade-out with nothing playing; the start 6 frames later falls inside it.
        sfx.StopPlaying();
        engine.Step(6);
        sfx.StartPlaying();
        Assert.Equal(0f, source.Volume);
        // Half a second goes well past the end of the earlier fade-out, so a source still playing
        // shows that its closing stop was dropped.
        engine.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7f, source.Volume, 3);

        // Clips of half a second, one after another: at 0, 0.5 and 1 s.
        engine.Step(45);
        Assert.Equal(3, backends.Audio.PlayCount);

        // A second start beside the first: two chains.
        sfx.StartPlaying();
        Assert.Equal(4, backends.Audio.PlayCount);
        Assert.Equal(0f, source.Volume);
    }

    [Fact]
    public void WithNoClipsTheSoundPlaysNothing()
    {
        var sfx = MakeSfx();
        sfx.clips.Clear();
        sfx.StartPlaying();
        engine.Step(30);
        Assert.Equal(0, backends.Audio.PlayCount);
    }

    [Fact]
    public void TheTutorialLineFollowsTheHandUpToItsBound()
    {
        var wake = engine.DeferWake();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var hand = new GameObject("Hand", canvas.Transform).AddComponent<RectTransform>();
        var line = new GameObject("Line", canvas.Transform).AddComponent<UILineRenderer>();
        var updater = line.GameObject.AddComponent<HandLineUpdater>();
        updater.uiPolyline = line;
        updater.handRect = hand;
        updater.maxPoints = 5;
        wake.Dispose();

        // Seven positions go in, (0, 0) to (6, 12), against a bound of five, so the two oldest
        // drop off the front.
        for (int i = 0; i < 7; i++)
        {
            hand.AnchoredPosition = new Vector2(i, 2 * i);
            engine.Step();
        }

        Assert.Equal([new(2, 4), new(3, 6), new(4, 8), new(5, 10), new(6, 12)], line.Points);

        updater.followingHand = false;
        hand.AnchoredPosition = new Vector2(50, 50);
        engine.Step(3);
        Assert.Equal(5, line.PointCount);

        updater.ClearPolyline();
        Assert.Equal(0, line.PointCount);
        Assert.Empty(updater.linePoints);
    }

    [Fact]
    public void TheStarterFiresOnceUntilItIsEnabledAgain()
    {
        var drawEnded = new GameEventAsset();
        var wake = engine.DeferWake();
        var starter = new GameObject("Starter").AddComponent<GameStarter>();
        starter.drawEndedEvent = drawEnded;
        int starts = 0;
        starter.StartGameEvent.AddPersistentListener(() => starts++);
        wake.Dispose();

        // The first raise starts the game and disables the starter, which also takes its listener
        // off the event; the second raise therefore reaches nobody.
        drawEnded.Raise();
        drawEnded.Raise();
        Assert.Equal(1, starts);
        Assert.False(starter.Enabled);
        Assert.Equal(0, drawEnded.ListenerCount);

        // Enabling subscribes again, which allows one more start.
        starter.Enabled = true;
        drawEnded.Raise();
        Assert.Equal(2, starts);
    }

    /// <summary>
    /// The fields are set before the wake is released, so the component finds its source and clips
    /// when it wakes. Both entries are the same clip, so whichever is picked lasts half a second.
    /// </summary>
    private DrawSfx MakeSfx()
    {
        var wake = engine.DeferWake();
        var go = new GameObject("DrawSfx");
        var sfx = go.AddComponent<DrawSfx>();
        sfx.audioPlayer = go.AddComponent<AudioSource>();
        sfx.clips = [clip, clip];
        wake.Dispose();
        return sfx;
    }
}
