/*
 * Tests how a soft body shape welds neighbouring fragments with fixed joints, breaks them apart
 * again and colours them. Fragments are laid out under a root, then the fixture adds the shape,
 * which gathers and welds them at that moment. Two welded fragments share one joint record, so
 * breaking either side is visible from the other. Broken fragments leave the shape's list, become
 * dynamic, get an upward kick and are reported through events; the tests switch gravity off where
 * they measure that kick.
 */
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;
using Quendral.Softy;

namespace Game.Tests.SoftBodies;

public sealed class SoftyShapeTests : IDisposable
{
    private readonly SoftyFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The radius of 0.2 is measured to the neighbour's surface, not its centre: at 0.24 the near
    /// face is 0.19 away and is welded, at 0.26 it is 0.21 away and is not.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)] // the neighbour's collider (half size 0.05) reaches within 0.2
    [InlineData(0.24f, true)]
    [InlineData(0.26f, false)]
    [InlineData(0.6f, false)]
    public void NeighboursWithinTheRadiusAreWeldedOnceByTheFirstInHierarchyOrder(float distance, bool welded)
    {
        var root = new GameObject("Soft");
        var a = f.Fragment(root.Transform, Vector3.Zero);
        var b = f.Fragment(root.Transform, new Vector3(distance, 0f, 0f));
        var shape = f.Shape(root);

        Assert.Equal([a, b], shape.Fragments);
        Assert.Same(shape, a.SoftyShape);
        Assert.Equal(welded, a.IsConnected);
        Assert.Equal(welded, b.IsConnected);
        // The joint component sits on the first fragment only, while both fragments hold the same
        // record of it. Without that rule each pair would be welded twice.
        Assert.Equal(welded ? 1 : 0, a.GetComponents<FixedJoint>().Length);
        Assert.Empty(b.GetComponents<FixedJoint>());
        if (welded)
        {
            Assert.Same(a.joints[0], b.joints[0]);
            Assert.Same(b.Body, a.joints[0].joint!.ConnectedBody);
            Assert.True(a.HasConnection(b) && b.HasConnection(a));
        }

        // Both pieces are kinematic: the weld is accepted and holds through steps without error.
        f.Engine.Step(5);
        Assert.Empty(f.Log.Errors);
        // Gravity is still on here, so staying at zero shows that the weld left the piece
        // kinematic.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
    }

    [Fact]
    public void BreakingAThenBDestroysTheirJointOnceAndStillKicksAndReportsB()
    {
        var root = new GameObject("Soft");
        var a = f.Fragment(root.Transform, Vector3.Zero);
        var b = f.Fragment(root.Transform, new Vector3(0.15f, 0f, 0f));
        var shape = f.Shape(root);
        var reported = new List<SoftyFragment>();
        shape.OnBreakAnyFragment.AddListener(reported.Add);
        // Fetched before the break, so that the joint's destruction can be checked through this
        // reference afterwards.
        var joint = a.joints[0].joint!;

        a.BreakAllJoints();
        Assert.False(a.IsConnected);
        // Breaking one side marks the shared record dead but leaves it in the other's list, so b
        // still counts as connected and can be broken itself.
        Assert.True(b.IsConnected);
        Assert.False(b.joints[0].isJointAlive);
        // The joint's destruction is checked only after a frame has run.
        f.Engine.Step();
        Assert.True(joint.IsDestroyed);

        // With gravity off, the velocity measured below is the kick alone.
        Physics.Gravity = Vector3.Zero;
        b.BreakAllJoints();
        Assert.False(b.Body!.IsKinematic);
        f.Engine.Step(3);
        AssertKicked(b);
        Assert.Equal([a, b], reported);
        Assert.Empty(shape.Fragments);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void BreakingEveryFragmentReportsEachInListOrderThenAllBrokenOnce()
    {
        var root = new GameObject("Soft");
        // Neighbours are 0.15 apart and get welded. The outer two are 0.3 apart, which leaves 0.25
        // to the surface, so only the middle piece has two welds.
        SoftyFragment[] row = [.. Enumerable.Range(0, 3).Select(i => f.Fragment(root.Transform, new Vector3(0.15f * i, 0f, 0f)))];
        var shape = f.Shape(root);
        var reported = new List<SoftyFragment>();
        int allBroken = 0;
        shape.OnBreakAnyFragment.AddListener(reported.Add);
        shape.OnAllFragmentsBroken.AddListener(() => allBroken++);
        int ownEvents = 0;
        // Adds 1 for the right fragment and 100 for a wrong one, so a total of 1 proves one call
        // with the right argument.
        row[1].OnBreak.AddListener(fragment => ownEvents += fragment == row[1] ? 1 : 100);

        Physics.Gravity = Vector3.Zero;
        shape.BreakAllFragments();
        // The second call finds nothing left to break and must not raise the events again.
        shape.BreakAllFragments();
        f.Engine.Step(3);

        Assert.Equal(row, reported);
        Assert.Equal(1, allBroken);
        Assert.Equal(1, ownEvents);
        var holder = GameObject.Find("Broken Fragments")!;
        Assert.Null(holder.Transform.Parent);
        // Broken pieces move out of the soft body to a holder at the top of the hierarchy.
        Assert.All(row, fragment => Assert.Same(holder.Transform, fragment.Transform.Parent));
        Assert.All(row, AssertKicked);
    }

    [Fact]
    public void AFragmentWithoutNeighboursIsNeverConnectedSoTheShapeIsNeverAllBroken()
    {
        var root = new GameObject("Soft");
        var pair = new[] { f.Fragment(root.Transform, Vector3.Zero), f.Fragment(root.Transform, new Vector3(0.15f, 0f, 0f)) };
        var alone = f.Fragment(root.Transform, new Vector3(5f, 0f, 0f));
        var shape = f.Shape(root);
        int allBroken = 0;
        shape.OnAllFragmentsBroken.AddListener(() => allBroken++);

        shape.BreakAllFragments();

        Assert.False(alone.IsConnected);
        // A piece that was never welded is passed over by the break and stays in the list. The
        // list never empties, so the all-broken event does not fire.
        Assert.Equal([alone], shape.Fragments);
        Assert.Same(root.Transform, alone.Transform.Parent);
        Assert.True(alone.Body!.IsKinematic);
        Assert.Equal(0, allBroken);
        Assert.All(pair, p => Assert.False(p.IsConnected));
    }

    [Fact]
    public void OfMoreThanFifteenCollidersInRangeOnlyFifteenAreReported()
    {
        var root = new GameObject("Soft");
        for (int i = 0; i < 20; i++)
        {
            // The 20 pieces span only 0.095, so each has the other 19 within the radius and the
            // search limit decides the count.
            f.Fragment(root.Transform, new Vector3(0.005f * i, 0f, 0f), size: 0.02f);
        }

        var shape = f.Shape(root);
        var first = shape.Fragments[0];

        // The search fills its fifteen slots (its own collider, on the searched layer, may take one of them).
        Assert.InRange(first.GetComponents<FixedJoint>().Length, 14, 15);
        // Later pieces may own fewer joints, because a pair that an earlier piece has welded is
        // not welded again.
        Assert.All(shape.Fragments, fragment => Assert.InRange(fragment.GetComponents<FixedJoint>().Length, 0, 15));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyBreakableWeldsGiveWayUnderAHeavyPullAndPhysicsBreaksLeaveTheRecords(bool canBreak)
    {
        // Set before f.Shape, which creates the welds.
        f.Config.canBreak = canBreak;
        f.Config.breakForce = 40f;
        f.Config.breakTorque = 40f;
        var root = new GameObject("Soft");
        var anchor = f.Fragment(root.Transform, Vector3.Zero);
        // Dynamic, so the pull can move it, while the kinematic anchor stays in place.
        var hanging = f.Fragment(root.Transform, new Vector3(0f, -0.15f, 0f), kinematic: false);
        var shape = f.Shape(root);
        int reported = 0;
        shape.OnBreakAnyFragment.AddListener(_ => reported++);
        var joint = anchor.joints[0].joint!;
        Physics.Gravity = Vector3.Zero;

        for (int i = 0; i < 60; i++)
        {
            // Applied again before each step to keep the pull steady.
            hanging.Body!.AddForce(new Vector3(0f, -400f, 0f));
            f.Engine.Step();
        }

        // The headroom is wide on both sides: a steady 400 N pull against a 40 N limit.
        Assert.Equal(canBreak, joint.IsDestroyed);
        Assert.Equal(canBreak, hanging.Transform.Position.Y < -1f);
        // A break made by the physics does not reach the fragments: the records still say alive,
        // nothing leaves the list and no event is raised. Only BreakAllJoints updates them.
        Assert.True(anchor.IsConnected && hanging.IsConnected);
        Assert.True(anchor.joints[0].isJointAlive);
        Assert.Equal(2, shape.Fragments.Count);
        Assert.Equal(0, reported);

        // Breaking the piece off later finds the joint gone and destroys nothing, without error.
        hanging.BreakAllJoints();
        f.Engine.Step();
        Assert.Equal(1, reported);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void PiecesDestroyedSinceTheShapeWasMadeAreSkipped()
    {
        var root = new GameObject("Soft");
        var generator = root.AddComponent<SoftyGeneratorFromMesh>();
        generator.fragmentTemplate = f.Template();
        // Neighbouring corners are 0.2 apart, which leaves 0.15 to the surface, so each of the
        // eight pieces finds something to weld to.
        generator.mesh = PrimitiveMeshes.Box(new Vector3(0.2f));
        generator.Generate();
        var shape = f.Shape(root);
        Assert.Equal(8, shape.Fragments.Count);
        Assert.All(shape.Fragments, fragment => Assert.True(fragment.IsConnected));

        // Destroys the pieces while the shape still lists them, which is the state the next call
        // has to cope with.
        generator.Clear();
        shape.BreakAllFragments();
        f.Engine.Step(3);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void TheColourizerRanksByWorldXWithAStableSortAndNeverReachesTheGradientsEnd()
    {
        var sharedColor = f.Material.Color;
        var root = new GameObject("Soft");
        float[] xs = [3f, 1f, 2f, 1f];
        SoftyFragment[] fragments = [.. xs.Select(x => f.Fragment(root.Transform, new Vector3(x, 0f, 0f)))];
        Paint(f.Shape(root));
        f.Engine.Step();

        // The two at x = 1 keep their list order; the last rank gets 3/4 of the way along, never 1.
        float[] expected = [0.75f, 0f, 0.5f, 0.25f];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], fragments[i].GetRenderer()!.Material!.Color.R, 4);
        }

        // Painting changes each renderer's own material, so the shared one keeps its colour.
        Assert.Equal(sharedColor, f.Material.Color);

        // A piece whose material shows a picture keeps its colour.
        var pictured = new GameObject("Pictured");
        var plain = f.Fragment(pictured.Transform, new Vector3(20f, 0f, 0f));
        var textured = f.Fragment(pictured.Transform, new Vector3(21f, 0f, 0f));
        // This piece would have rank 1 of 2 and a grey of 0.5 if its picture did not exempt it.
        textured.GetRenderer()!.SharedMaterial = new Material(f.Material) { Name = "Pictured", MainTexture = new Texture2D(2, 2), Color = Color.Red };
        Paint(f.Shape(pictured));
        f.Engine.Step();
        Assert.Equal(0f, plain.GetRenderer()!.Material!.Color.R, 4);
        Assert.Equal(Color.Red, textured.GetRenderer()!.Material!.Color);

        // Repainting every frame reuses its buffers.
        f.Engine.Step(10);
        // The ten steps before this keep first-use allocations out of the measurement.
        long fewest = AllocationMeter.Fewest(() => f.Engine.Step(20));

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void FragmentsMustBeLaidOutBeforeTheShapeIsAdded()
    {
        // The shape gathers and welds what exists when it is created: a shape added first finds nothing.
        var early = new GameObject("Early");
        var emptyShape = f.Shape(early);
        f.Fragment(early.Transform, Vector3.Zero);
        f.Fragment(early.Transform, new Vector3(0.15f, 0f, 0f));
        Assert.Empty(emptyShape.Fragments);

        var late = new GameObject("Late");
        f.Fragment(late.Transform, new Vector3(0f, 3f, 0f));
        f.Fragment(late.Transform, new Vector3(0.15f, 3f, 0f));
        // Same spacing as the early pair; only the order of creation differs.
        var shape = f.Shape(late);
        Assert.Equal(2, shape.Fragments.Count);
        Assert.All(shape.Fragments, fragment => Assert.True(fragment.IsConnected));
    }

    // A velocity change of the fragment's break force straight up, whatever its mass (physics damps a hair per step).
    private static void AssertKicked(SoftyFragment fragment)
    {
        var v = fragment.Body!.Velocity;
        Assert.Equal(0f, v.X, 4);
        // Holds only with gravity switched off by the caller. It allows one decimal less than the
        // other axes, for the damping.
        Assert.Equal(2f, v.Y, 3);
        Assert.Equal(0f, v.Z, 4);
    }

    private void Paint(SoftyShape shape)
    {
        var gradient = new Gradient();
        // Black to white makes the red channel equal to the position on the gradient, so tests can
        // read the rank from it.
        gradient.SetKeys([new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        // The colourizer must not wake before its shape and gradient are set.
        using (f.Engine.DeferWake())
        {
            var colorizer = shape.GameObject.AddComponent<SoftyShapeColorizer>();
            colorizer.softyShape = shape;
            colorizer.gradient = gradient;
            colorizer.updateEachFrame = true;
        }
    }
}
