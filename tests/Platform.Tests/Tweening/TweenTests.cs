/*
 * Drives tweens and sequences through a headless engine and checks values, callbacks, handles and
 * live counts at chosen frames. Each test gets a fresh engine, log sink and value field, then
 * alternates between starting tweens and calling engine.Step, which is what moves time on. At 60
 * frames a second, 15 frames are 0.25 s, and tests that need a finished tween step past its
 * nominal end. The Linear helper keeps expected midpoints simple, because progress then equals
 * elapsed time over duration.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Tests.Mathematics;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

/// <summary>Tweens driven by the real headless frame loop (60 frames a second).</summary>
public sealed class TweenTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());
    private readonly MemoryLogSink log = new();
    private float value;

    /// <summary>
    /// The console switch is static and outlives this instance, so Dispose has to turn it back on
    /// for whatever runs next.
    /// </summary>
    public TweenTests() => Log.WriteToConsole = false;

    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        Log.WriteToConsole = true;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseEndsExactlyOnTheEndValue(Ease ease)
    {
        value = 0.1f;
        bool completed = false;
        var tween = Tweens.To(() => value, v => value = v, 0.3f, 0.5f).SetEase(ease).OnComplete(() => completed = true);
        // 29 frames are about 0.483 s, just short of the 0.5 s duration. The two further frames
        // cross the end, so completion is pinned to that narrow window.
        engine.Step(29);
        Assert.True(tween.IsPlaying);
        Assert.False(completed);
        engine.Step(2);
        Assert.Equal(0.3f, value);
        Assert.True(completed);
        Assert.False(tween.IsActive);

        // Back the other way as a yoyo: exactly on the start value again.
        value = 0.1f;
        // Two yoyo rounds of 0.25 s take 30 frames, and the second runs backwards. The exact
        // comparison with 0.1 needs the start value itself restored, not a nearly equal result of
        // arithmetic.
        Tweens.To(() => value, v => value = v, 0.7f, 0.25f).SetEase(ease).SetLoops(2, LoopType.Yoyo);
        engine.Step(40);
        Assert.Equal(0.1f, value);
    }

    [Fact]
    public void CurveEaseAndDefaultEase()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Tweens.To(() => value, v => value = v, 2f, 1f).SetEase(curve);
        // Halfway through the second the symmetric curve gives 0.5, so a tween from 0 to 2 stands
        // at 1.
        engine.Step(30);
        MathAssert.Near(1f, value, 1e-3f);
        engine.Step(31);
        Assert.Equal(2f, value);

        // No ease given: the documented default.
        value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f);
        // A quarter of the duration has passed and the range is 0 to 1, so the value is the eased
        // progress itself and can be compared with Easing directly.
        engine.Step(15);
        MathAssert.Near(Easing.Evaluate(Easing.Default, 0.25f), value, 1e-3f);
    }

    [Fact]
    public void EveryValueKindEndsOnItsEndValue()
    {
        double d = 0.1;
        Vector2 v2 = default;
        Vector3 v3 = default;
        Vector4 v4 = default;
        Color color = Color.Black;
        Quaternion q = Quaternion.Identity;
        var turned = Rotations.Euler(10f, 200f, 30f);
        Tweens.To(() => d, x => d = x, 0.7, 0.5f);
        Tweens.To(() => v2, x => v2 = x, new Vector2(1.1f, -2.3f), 0.5f);
        Tweens.To(() => v3, x => v3 = x, new Vector3(0.3f, 0.7f, -0.9f), 0.5f);
        Tweens.To(() => v4, x => v4 = x, new Vector4(1, 2, 3, 4), 0.5f);
        Tweens.To(() => color, x => color = x, Color.Yellow.WithAlpha(0.3f), 0.5f);
        Tweens.To(() => q, x => q = x, turned, 0.5f);
        engine.Step(15);
        Assert.InRange(d, 0.2, 0.7);
        engine.Step(16);
        Assert.Equal(0.7, d);
        Assert.Equal(new Vector2(1.1f, -2.3f), v2);
        Assert.Equal(new Vector3(0.3f, 0.7f, -0.9f), v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), v4);
        Assert.Equal(Color.Yellow.WithAlpha(0.3f), color);
        Assert.Equal(turned, q);
    }

    [Fact]
    public void SequencePlacesAppendJoinInsertAndIntervals()
    {
        float a = 0, b = 0, c = 0, d = 0;
        var fired = new List<int>();
        bool completed = false;
        // Timeline: a runs 0 to 0.5 s and b joins it at 0; the interval fills 0.5 to 0.75; c runs
        // 0.75 to 1.25. Insert places d at 0.25 to 0.75 without moving the others, so the duration
        // stays 1.25. Nested tweens aren't counted separately, hence a live count of 1.
        var seq = Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 0.5f))
            .Join(Linear(() => b, v => b = v, 1f, 0.25f))
            .AppendInterval(0.25f)
            .Append(Linear(() => c, v => c = v, 1f, 0.5f))
            .Insert(0.25f, Linear(() => d, v => d = v, 1f, 0.5f))
            .InsertCallback(0.6f, () => fired.Add(engine.Time.FrameCount))
            .OnComplete(() => completed = true);
        Assert.Equal(1.25f, seq.Duration, 1e-6f);
        Assert.Equal(1, Tweens.Count);

        engine.Step(15); // 0.25 s
        MathAssert.Near(0.5f, a);
        Assert.Equal(1f, b);
        Assert.Equal(0f, c);
        MathAssert.Near(0f, d);
        engine.Step(15); // 0.5 s
        Assert.Equal(1f, a);
        MathAssert.Near(0.5f, d);
        Assert.Empty(fired);
        engine.Step(10); // 0.667 s: the callback at 0.6 has run once; c has not started yet
        Assert.Single(fired);
        // Changing c before its turn proves that a nested tween reads its start when it begins. At
        // 1.0 s it is halfway from 5 to 1, which is 3.
        c = 5f;
        engine.Step(20); // 1.0 s: c started at 0.75 from the 5 it held then
        MathAssert.Near(3f, c);
        Assert.Equal(1f, d);
        engine.Step(16);
        Assert.Equal(1f, c);
        Assert.True(completed);
        Assert.False(seq.IsActive);
        Assert.Single(fired);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void SequenceEaseLoopsAndCompleteOnKill()
    {
        float a = 0;
        int callbacks = 0;
        // The sequence's ease bends its whole timeline. At half time InQuad gives 0.5 * 0.5 =
        // 0.25, so the linear child inside is a quarter of the way. The callback sits at the end
        // of the round and fires once in each of the two.
        var seq = Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 1f))
            .AppendCallback(() => callbacks++)
            .SetEase(Ease.InQuad)
            .SetLoops(2);
        engine.Step(30);
        MathAssert.Near(0.25f, a, 1e-3f);
        engine.Step(60); // second round, halfway: back from the start
        Assert.Equal(1, callbacks);
        MathAssert.Near(0.25f, a, 1e-3f);
        engine.Step(31);
        Assert.Equal(2, callbacks);
        Assert.Equal(1f, a);
        Assert.False(seq.IsActive);

        // Killing with completion puts every nested tween on its end.
        var t = new GameObject("t").Transform;
        bool done = false;
        Tween held = Tweens.Sequence()
            .Append(t.DoLocalMove(new Vector3(1, 2, 3), 1f))
            .Append(t.DoScale(2f, 1f))
            .OnComplete(() => done = true);
        engine.Step(10);
        // Only 10 frames have run, so the move is unfinished and the scale, due at 1 s, hasn't
        // begun. Completion must still carry both to their ends.
        held.Kill(complete: true);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        held.Kill(complete: true); // already killed: left alone
    }

    /// <summary>
    /// The tween goes from 1 to 2 in rounds of 0.5 s, and 45 frames reach the middle of round two.
    /// Restart is at 1.5 again, yoyo is at 1.5 on the way back, and incremental is between 2 and 3.
    /// After three rounds incremental has added 1 three times, giving 4; yoyo gets two rounds so
    /// that it ends on its start.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.5f, 2f)]
    [InlineData(LoopType.Yoyo, 1.5f, 1f)]
    [InlineData(LoopType.Incremental, 2.5f, 4f)]
    public void LoopsRestartTurnOrAddUp(LoopType loopType, float atThreeQuarters, float atEnd)
    {
        value = 1f;
        int completions = 0;
        var tween = Linear(() => value, v => value = v, 2f, 0.5f).SetLoops(loopType == LoopType.Yoyo ? 2 : 3, loopType).OnComplete(() => completions++);
        engine.Step(45);
        MathAssert.Near(atThreeQuarters, value, 1e-3f);
        engine.Step(60);
        Assert.Equal(atEnd, value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void IncrementalRoundsAddUpForEveryKindButPunches()
    {
        // Two incremental rounds: every kind reads its own start and adds its own change once more; a punch
        // has no change, so it ends where it started.
        double d = 1.0;
        Vector2 v2 = new(1f, 1f);
        Color color = Color.Black;
        Quaternion q = Quaternion.Identity;
        var moved = Placed("moved", new Vector3(1f, 0f, 0f));
        var movedY = Placed("movedY", new Vector3(5f, 1f, 7f));
        var scaled = Placed("scaled", Vector3.Zero);
        var turned = Placed("turned", Vector3.Zero);
        var spun = Placed("spun", Vector3.Zero);
        var added = Placed("added", Vector3.Zero);
        var punched = Placed("punched", new Vector3(0f, 2f, 0f));
        // The change per round is the end minus the start, not the end itself: v2 goes (1,1),
        // (2,0), (3,-1), and movedY goes 1, 2, 3 in Y while X and Z stay put. The spun object
        // turns 200 degrees twice, and 400 is the same rotation as 40. LocalAxisAdd treats its
        // argument as the change, so 30 twice gives 60.
        Tween[] tweens =
        [
            Tweens.To(() => d, x => d = x, 1.5, 0.25f),
            Tweens.To(() => v2, x => v2 = x, new Vector2(2f, 0f), 0.25f),
            Tweens.To(() => color, x => color = x, new Color(0.25f, 0.25f, 0.25f, 1f), 0.25f),
            Tweens.To(() => q, x => q = x, Rotations.Euler(0f, 30f, 0f), 0.25f),
            moved.DoMove(new Vector3(2f, 0f, 0f), 0.25f),
            movedY.DoMoveY(2f, 0.25f),
            scaled.DoScale(2f, 0.25f),
            turned.DoLocalRotate(new Vector3(0f, 40f, 0f), 0.25f),
            spun.DoRotate(new Vector3(0f, 200f, 0f), 0.25f, RotateMode.FastBeyond360),
            added.DoLocalRotate(new Vector3(0f, 30f, 0f), 0.25f, RotateMode.LocalAxisAdd),
            punched.DoPunchPosition(new Vector3(1f, 0f, 0f), 0.25f),
        ];
        foreach (var tween in tweens)
        {
            tween.SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);
        }

        engine.Step(40);
        Assert.Equal(2.0, d);
        Assert.Equal(new Vector2(3f, -1f), v2);
        MathAssert.Near(new Color(0.5f, 0.5f, 0.5f, 1f), color);
        MathAssert.SameRotation(Rotations.Euler(0f, 60f, 0f), q);
        MathAssert.Near(new Vector3(3f, 0f, 0f), moved.Position);
        MathAssert.Near(new Vector3(5f, 3f, 7f), movedY.Position);
        MathAssert.Near(new Vector3(3f), scaled.LocalScale);
        MathAssert.SameRotation(Rotations.Euler(0f, 80f, 0f), turned.LocalRotation);
        MathAssert.SameRotation(Rotations.Euler(0f, 40f, 0f), spun.Rotation);
        MathAssert.SameRotation(Rotations.Euler(0f, 60f, 0f), added.LocalRotation);
        Assert.Equal(new Vector3(0f, 2f, 0f), punched.LocalPosition);
    }

    [Fact]
    public void EndlessLoopsRunUntilKilled()
    {
        var tween = Linear(() => value, v => value = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo);
        // 600 frames are 10 s, about a hundred rounds of 0.1 s, and the tween must still be
        // playing.
        engine.Step(600);
        Assert.True(tween.IsPlaying);
        tween.Kill();
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        value = 0f;
        Linear(() => value, v => value = v, 10f, 0.5f).SetDelay(0.5f);
        engine.Step(15);
        Assert.Equal(0f, value);
        // This is written during the delay, so the tween must start from 4, not from the 0 present
        // when it was created. The tolerance of 0.2 below allows one frame of movement: 6 units
        // over 30 frames. Halfway, the value is 4 + 6 / 2 = 7.
        value = 4f;
        engine.Step(15);
        MathAssert.Near(4f, value, 0.2f);
        engine.Step(15);
        MathAssert.Near(7f, value, 0.01f);
        engine.Step(20);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void KillWithAndWithoutCompleting()
    {
        var events = new List<string>();
        var plain = Linear(() => value, v => value = v, 10f, 1f)
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));
        engine.Step(30);
        // A plain kill leaves the value where it stands and raises only the kill callback.
        plain.Kill();
        float stoppedAt = value;
        engine.Step(60);
        Assert.Equal(stoppedAt, value);
        Assert.Equal(["kill"], events);
        Assert.False(plain.IsActive);

        // The pooled state is reused by the next tween; the old handle must not reach it.
        float other = 0f;
        var next = Linear(() => other, v => other = v, 1f, 1f);
        // No frame runs between starting the new tween and these calls, so other stays 0 unless
        // the stale handle completes the tween that replaced its own.
        plain.Kill(complete: true);
        plain.Pause();
        Assert.True(next.IsPlaying);
        Assert.Equal(0f, other);
        next.Kill();

        events.Clear();
        // Killed before a single frame has run, the tween must still write its end value and raise
        // complete before kill.
        Linear(() => value, v => value = v, 20f, 1f)
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"))
            .Kill(complete: true);
        Assert.Equal(20f, value);
        Assert.Equal(["complete", "kill"], events);

        // By target: every tween of the transform, completed first.
        var t = new GameObject("t").Transform;
        t.DoMove(new Vector3(5, 0, 0), 1f);
        t.DoScale(3f, 2f);
        engine.Step(5);
        Assert.True(Tweens.IsTweening(t));
        Assert.Equal(2, Tweens.Kill(t, complete: true));
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.False(Tweens.IsTweening(t));
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void PauseHoldsAndAutoKillOffKeepsTheTweenAtItsEnd()
    {
        // With auto-kill off, finishing leaves the handle active and its elapsed time held at the
        // duration, until an explicit Kill. The tween gets 15 + 20 playing frames against the 30
        // it needs; the 30 paused frames between don't count.
        var tween = Linear(() => value, v => value = v, 1f, 0.5f).SetAutoKill(false);
        engine.Step(15);
        tween.Pause();
        float held = value;
        engine.Step(30);
        Assert.Equal(held, value);
        Assert.False(tween.IsPlaying);
        tween.Play();
        engine.Step(20);
        Assert.Equal(1f, value);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(0.5f, tween.Elapsed, 1e-6f);
        tween.Kill();
        Assert.False(tween.IsActive);

        // A sequence nested in a sequence is played by it, not on its own.
        float a = 0f, b = 0f;
        var inner = Tweens.Sequence().Append(Linear(() => a, v => a = v, 1f, 0.5f));
        // The outer timeline is a 0.5 s wait, inner from 0.5 to 1 s, then b from 1 to 1.5 s.
        // Killing inner through its own handle has no effect once it is nested, so a is at half
        // after 45 frames and b after 75.
        Tweens.Sequence().AppendInterval(0.5f).Append(inner).Append(Linear(() => b, v => b = v, 1f, 0.5f));
        Assert.Equal(1, Tweens.Count);
        inner.Kill();
        engine.Step(45);
        MathAssert.Near(0.5f, a, 1e-3f);
        engine.Step(30);
        Assert.Equal(1f, a);
        MathAssert.Near(0.5f, b, 1e-3f);
    }

    [Fact]
    public void DestroyedTargetEndsSilently()
    {
        var go = new GameObject("mover");
        var marker = go.AddComponent<Marker>();
        int calls = 0;
        var move = go.Transform.DoMove(Vector3.One, 1f)
            .OnUpdate(() => calls++).OnComplete(() => calls += 100).OnKill(() => calls += 100);
        // This tween moves a plain field and is tied to the object only through the component set
        // as its target, so it shows that destroying the object also ends tweens aimed at its
        // components.
        var byComponent = Linear(() => value, v => value = v, 1f, 1f).SetTarget(marker)
            .OnUpdate(() => calls++).OnComplete(() => calls += 100).OnKill(() => calls += 100);
        engine.Step(10);
        EngineObject.Destroy(go);
        engine.Step(); // destruction happens at the end of this frame
        int before = calls;
        // 100 frames are longer than what was left of either tween, so a survivor would have
        // raised update or completion callbacks by now.
        engine.Step(100);
        Assert.Equal(before, calls);
        Assert.False(move.IsActive);
        Assert.False(byComponent.IsActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledTweensOnly()
    {
        float independent = 0f;
        engine.Time.TimeScale = 0f;
        Linear(() => value, v => value = v, 10f, 1f);
        // SetUpdate(true) makes this tween follow unscaled time, so it reaches 5 in 30 frames
        // while the scaled one stays at 0. Once the scale is 1 again, the scaled tween needs its
        // own 30 frames to get there.
        Linear(() => independent, v => independent = v, 10f, 1f).SetUpdate(true);
        engine.Step(30);
        Assert.Equal(0f, value);
        MathAssert.Near(5f, independent, 0.01f);
        engine.Time.TimeScale = 1f;
        engine.Step(30);
        MathAssert.Near(5f, value, 0.01f);
    }

    [Fact]
    public void PunchSwingsAndReturnsExactlyToTheStart()
    {
        var t = new GameObject("p").Transform;
        t.LocalPosition = new Vector3(2f, 3f, 4f);
        t.LocalScale = new Vector3(0.7f);
        t.DoPunchPosition(new Vector3(0f, 1f, 0f), 0.5f);
        t.DoPunchScale(new Vector3(0.25f), 0.3f, vibrato: 10, elasticity: 1f);
        float highest = 0f, lowest = float.MaxValue;
        // The scale punch lasts 18 frames, so these 20 cover all of it. Sampling each frame
        // catches the extremes on both sides of the resting 0.7, which a check at the end would
        // miss.
        for (int i = 0; i < 20; i++)
        {
            engine.Step();
            highest = MathF.Max(highest, t.LocalScale.X);
            lowest = MathF.Min(lowest, t.LocalScale.X);
        }

        Assert.True(highest > 0.85f, $"highest {highest}");
        Assert.True(lowest < 0.65f, $"lowest {lowest}");
        engine.Step(20);
        Assert.Equal(new Vector3(2f, 3f, 4f), t.LocalPosition);
        Assert.Equal(new Vector3(0.7f), t.LocalScale);
    }

    /// <summary>
    /// Each turn starts at no rotation and lasts 60 frames, so expectedY is the turn times frames /
    /// 60, modulo 360. For LocalAxisAdd, 720 * 45 / 60 = 540, which is the same as 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 270f, 30, 315f)] // the short way: -45 at half time
    [InlineData(RotateMode.FastBeyond360, 720f, 15, 180f)] // two whole turns: half a turn at a quarter
    [InlineData(RotateMode.FastBeyond360, 720f, 60, 0f)]
    [InlineData(RotateMode.LocalAxisAdd, 720f, 45, 180f)]
    [InlineData(RotateMode.Fast, 720f, 30, 0f)] // the same rotation: no turn at all
    public void RotationModes(RotateMode mode, float endY, int frames, float expectedY)
    {
        var t = new GameObject("r").Transform;
        t.DoLocalRotate(new Vector3(0f, endY, 0f), 1f, mode).SetEase(Ease.Linear);
        engine.Step(frames);
        // The angle between the rotations is compared because different Euler angles can describe
        // the same rotation.
        Assert.True(Rotations.Angle(Rotations.Euler(0f, expectedY, 0f), t.LocalRotation) < 0.2f, $"got {t.LocalEulerAngles}");
    }

    [Fact]
    public void LaterTweensWinAndThrowingCallbacksAreLoggedOnce()
    {
        bool secondCompleted = false;
        // Both tweens write the same field each frame. The one started later writes last, so its
        // value is what remains, and the exception from the first one's completion must not keep
        // the second from finishing.
        Linear(() => value, v => value = v, 10f, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        Linear(() => value, v => value = v, -10f, 0.5f).OnComplete(() => secondCompleted = true);
        engine.Step(15);
        Assert.True(value < 0f);
        engine.Step(20);
        Assert.Equal(-10f, value);
        Assert.True(secondCompleted);
        Assert.Single(log.Errors);
        Assert.Contains("boom", log.Errors[0], StringComparison.Ordinal);

        // A setter that throws ends its own tween with one line; the others go on.
        log.Clear();
        // The setter fails on its first write. A single log entry after 40 frames shows that the
        // tween ended there and didn't fail again each frame.
        var broken = Tweens.To(() => value, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Linear(() => value, v => value = v, 3f, 0.5f);
        engine.Step(40);
        Assert.False(broken.IsActive);
        Assert.Equal(3f, value);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void StartingTweensEveryFrameAllocatesNothingOnceWarm()
    {
        var t = new GameObject("a").Transform;
        // The delegates are created once, outside the frame loop, so the test's own lambdas don't
        // add allocations to the measurement.
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        int completions = 0;
        Action done = () => completions++;
        void Frame(int i)
        {
            t.DoMove(new Vector3(i, 0, 0), 0.05f).OnComplete(done);
            Tweens.To(get, set, i, 0.1f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo);
            Tweens.Sequence().Append(t.DoScale(2f, 0.05f)).Join(t.DoPunchRotation(Vector3.One, 0.05f)).AppendCallback(done);
            engine.Step();
        }

        // The 200 unmeasured frames bring the number of live tweens to a steady level, so storage
        // that grows on demand has grown before measuring starts.
        for (int i = 0; i < 200; i++)
        {
            Frame(i);
        }

        long allocated = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Frame(i);
            }
        });
        Assert.Equal(0, allocated);
        // Each frame's move and sequence both call done, so 300 frames give nearly 600
        // completions. This guards against a zero allocation result from tweens that never ran to
        // their end.
        Assert.True(completions > 500);
        // Moves and sequences live about 3 frames and the two-round yoyo about 12, so roughly 18
        // overlap. The upper bound would catch finished tweens piling up.
        Assert.InRange(Tweens.Count, 3, 40);
    }

    /// <summary>
    /// Only the world position is set; rotation and scale keep their defaults, which the
    /// incremental expectations build on, such as scale going 1, 2, 3.
    /// </summary>
    private static Transform Placed(string name, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    private static Tween Linear(Func<float> get, Action<float> set, float end, float duration) =>
        Tweens.To(get, set, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// An empty component is enough here, since it serves only as a tween target that goes away
    /// with its object.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
