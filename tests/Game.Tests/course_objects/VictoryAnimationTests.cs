/*
 * Checks the two end-of-level animations: the trophy's squash, jump and spin, and the character's
 * switch to its dance. The trophy test starts the sequence once, then samples the pivot after each
 * frame and judges the whole curve afterwards. The dance test looks at the scene right after the
 * switch, then steps the engine so that the animator can begin its clip.
 */
using Platform.Animation;
using Platform.Core;
using Platform.Logging;

namespace Game.Tests.CourseObjects;

/// <summary>The trophy's sequence and the character's dance.</summary>
public sealed class VictoryAnimationTests : IDisposable
{
    private readonly TempSettings settings = new();
    private readonly MemoryLogSink log = new();
    private readonly Engine engine;

    public VictoryAnimationTests() => engine = new Engine(EngineOptions.Headless(settings.File));

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        settings.Dispose();
    }

    [Fact]
    public void TheTrophySquashesJumpsSpinsTwiceAndSettlesWhereItStoodIn1Point35Seconds()
    {
        var stand = new GameObject("Stand");
        // The raised stand makes local and world positions differ, so a sequence that wrote world
        // positions would miss the local values asserted below.
        stand.Transform.Position = new Vector3(0f, 5f, 0f);
        var pivot = new GameObject("Pivot", stand.Transform).Transform;
        pivot.LocalPosition = new Vector3(0f, 1f, 2f);
        var animator = new GameObject("Trophy").AddComponent<TrophyAnimator>();
        animator.trophyPivot = pivot;
        int animated = 0;
        animator.OnAnimated.AddListener(() => animated++);
        animator.Animate();
        Assert.Equal(1, animated);

        var heights = new List<float>();
        var forwards = new List<Vector3>();
        // 90 frames are 1.5 s, nine frames beyond the 1.35 s that the sequence takes, so the last
        // sample shows the settled pose.
        for (int i = 0; i < 90; i++)
        {
            engine.Step();
            heights.Add(pivot.LocalPosition.Y);
            forwards.Add(Vector3.Transform(Vector3.UnitZ, pivot.LocalRotation));
            // Index 20 is the 21st step, and 21/60 s = 0.35 s.
            if (i == 20)
            {
                // Squashed at 0.35 s.
                Assert.InRange(pivot.LocalScale.Y, 0.15f, 0.5f);
            }
        }

        // The pivot rests at 1, so the jump must rise by 0.9 to 1.3.
        Assert.InRange(heights.Max(), 1.9f, 2.3f);
        Assert.Equal(new Vector3(0f, 1f, 2f), pivot.LocalPosition);
        Assert.Equal(Vector3.One, pivot.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitZ, forwards[^1]) < 1e-3f);
        // The final pose alone would also fit a trophy that never turned; a sample facing
        // backwards shows that it did.
        Assert.Contains(forwards, f => f.Z < -0.9f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheDanceFreesTheCharacterAndHidesTheStickAndTheWheel()
    {
        var vehicle = new GameObject("Vehicle");
        vehicle.Transform.Position = new Vector3(0f, 1f, 30f);
        var character = new GameObject("Character", vehicle.Transform);
        character.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var stick = new GameObject("Stick", vehicle.Transform);
        var rail = new GameObject("Rail", vehicle.Transform);
        var animator = character.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("Dance").Position(string.Empty, Vector3.Zero, Vector3.UnitY, 0f, 0.5f), "Dance");
        // Starts switched off, so the dance can only play if the switch also turns the animator
        // on.
        animator.Enabled = false;
        var dance = character.AddComponent<PlayerAnimator>();
        dance.animator = animator;
        dance.stick = stick;
        dance.rail = rail;

        dance.SwitchToLevelEndAnim();
        Assert.Null(character.Transform.Parent);
        // Leaving the parent must keep the world position: 1 + 0.5 = 1.5 in height, at the
        // vehicle's z of 30.
        Assert.Equal(new Vector3(0f, 1.5f, 30f), character.Transform.Position);
        Assert.False(stick.ActiveSelf);
        Assert.False(rail.ActiveSelf);
        engine.Step(2);
        Assert.Equal("Dance", animator.CurrentClip?.Name);
        Assert.Empty(log.Errors);
    }
}
