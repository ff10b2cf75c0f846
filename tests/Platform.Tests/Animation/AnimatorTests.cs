/*
 * Drives an Animator frame by frame on a headless engine and reads the poses it leaves on a root
 * and its child "Arm". One test follows a trigger from being set while disabled to the clip's end;
 * the other measures the allocations of a looping clip. Poses are checked against frame counts, so
 * a change to the steps changes the expected angles.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;

namespace Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ATriggerPlaysItsClipFromTheStartAndWaitsWhileDisabled()
    {
        var root = new GameObject("character");
        var arm = new GameObject("Arm", root.Transform);
        var animator = root.AddComponent<Animator>();
        // The tracks run one after the other, 0 to 0.5 s and 0.5 to 1 s, which gives the length of
        // 1.
        var wave = new AnimationClip("Wave")
            .Rotation("Arm", Vector3.Zero, new Vector3(0f, 0f, 90f), 0f, 0.5f, Ease.Linear)
            .Scale(string.Empty, Vector3.One, new Vector3(2f, 2f, 2f), 0.5f, 0.5f, Ease.Linear);
        animator.AddClip(wave, "Win");
        Assert.Equal(1f, wave.Length);

        animator.Enabled = false;
        animator.SetTrigger("Win");
        engine.Step(10);
        Assert.Null(animator.CurrentClip);

        animator.Enabled = true;
        engine.Step(16); // the first update starts the clip at 0, then 15 frames: a quarter second
        Assert.Same(wave, animator.CurrentClip);
        // A quarter second is half of the 0.5 s turn, so 45 of 90 degrees; the scale track has not
        // begun yet.
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(Vector3.One, root.Transform.LocalScale);
        engine.Step(60);
        Assert.False(animator.IsPlaying);
        // Past the end the clip stops but its last pose stays.
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(2f, root.Transform.LocalScale.X, 3);

        // Opened here so that it counts just the unknown trigger's error.
        using var log = new MemoryLogSink();
        animator.SetTrigger("Missing");
        Assert.Single(log.Errors);
    }

    [Fact]
    public void APlayingClipAllocatesNothingPerFrame()
    {
        var root = new GameObject("character");
        _ = new GameObject("Arm", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Idle") { Loop = true }.Rotation("Arm", Vector3.Zero, new Vector3(0f, 0f, 30f), 0f, 1f, Ease.Linear), "Idle");
        animator.SetTrigger("Idle");
        // Starting the clip happens outside the measurement.
        engine.Step(5);
        // Three runs of 30 frames outlast the one-second clip, so it must loop to keep playing
        // throughout.
        Assert.Equal(0, AllocationMeter.Fewest(() => engine.Step(30)));
    }
}
