/*
 * Checks how transforms combine position, rotation and scale through a parent, and how a parent's
 * active state reaches its child's behaviours. xUnit builds a new instance of the class for each
 * test method and disposes it afterwards, so the engine field gives each test its own headless
 * engine. Only the activation test steps that engine; the others read transforms straight after
 * changing them.
 */
using Platform.Core;
using Platform.Mathematics;

namespace Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ParentingKeepsWorldPoseOrLocalPoseAsAsked()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        // With true the world position must survive, although the parent is moved, turned and
        // scaled; the local pose has to absorb the difference.
        a.SetParent(parent, true);
        AssertClose(new Vector3(1, 2, 3), a.Position);

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, false);

        // +90 degrees about y turns +z toward +x; the parent's scale of 2 doubles the offset.
        AssertClose(new Vector3(12, 0, 0), b.Position);
        AssertClose(new Vector3(0, 0, 1), b.LocalPosition);
    }

    [Fact]
    public void MatricesActOnColumnVectorsAndRoundTrip()
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        var m = t.LocalToWorldMatrix;
        // Translation sits in the fourth column, which is what makes the matrix act on column
        // vectors.
        Assert.Equal(1f, m[0, 3]);
        Assert.Equal(3f, m[2, 3]);
        // Scale applies before translation: 2 * 1 + 1 = 3, 2 * 1 + 2 = 4 and 2 * 1 + 3 = 5.
        AssertClose(new Vector3(3, 4, 5), m.MultiplyPoint(Vector3.One));
        AssertClose(Vector3.One, t.WorldToLocalMatrix.MultiplyPoint(new Vector3(3, 4, 5)));
    }

    [Fact]
    public void MovingAnAncestorChangesTheDescendantsVersion()
    {
        var root = new GameObject("r").Transform;
        var child = new GameObject("c", root).Transform;
        int before = child.Version;
        root.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(before, child.Version);
        int again = child.Version;
        Assert.Equal(again, child.Version);
        Assert.Equal(5f, child.Position.Y);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheChildsBehaviours()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform).AddComponent<Counter>();
        // One step while active brings Updates to 1, so the three inactive steps that follow must
        // add nothing.
        engine.Step();
        parent.SetActive(false);
        engine.Step(3);
        Assert.Equal(1, child.Updates);
        Assert.False(child.IsActiveAndEnabled);
        parent.SetActive(true);
        engine.Step();
        Assert.Equal(2, child.Updates);
    }

    [Fact]
    public void CyclicParentingIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // b is already a child of a, so putting a under b would close a loop.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class Counter : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}
