/*
 * Checks the two ways of making new object trees: running a template's builder and cloning an
 * existing tree. The template test looks at what a component can already see when it wakes. The
 * clone tests build one tree with BuildHolderTree, whose Holder carries many kinds of reference,
 * and compare the copy with the original field by field. References into the tree must point into
 * the copy, while references out of it must stay as they are. The nested behaviours record what
 * they saw in Awake, so the tests can check the order of wiring and waking.
 */
using Platform.Core;
using Platform.Events;
using Platform.Rendering;

namespace Platform.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TemplateInstanceIsWiredAndPlacedBeforeAwake()
    {
        var template = new Template("Ship", static () =>
        {
            var root = new GameObject("Ship");
            var gun = new GameObject("Gun", root.Transform);
            gun.Transform.LocalPosition = new Vector3(0, 1, 0);
            // The part is assigned after AddComponent returns, so Awake can see it only if waking
            // is held back until the builder has finished.
            root.AddComponent<Wired>().Part = gun.AddComponent<Part>();
            return root;
        });
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        var ship = EngineObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, holder.Transform);

        var wired = ship.GetComponent<Wired>()!;
        Assert.True(wired.SawPartInAwake);
        // The requested position is in world space: the holder stands at x = 10, yet the ship is
        // at (1, 2, 3) and not at (11, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), wired.PositionInAwake);
        Assert.Same(holder.Transform, wired.ParentInAwake);
        Assert.Equal("Ship", ship.Name);

        // A parent alone keeps the builder's local pose.
        var second = EngineObject.Instantiate(template, holder.Transform);
        // The builder leaves the root at local zero, so under the holder its world position is the
        // holder's own.
        Assert.Equal(new Vector3(10, 0, 0), second.Transform.Position);
        // The builder runs for each instance, so the two ships do not share a part.
        Assert.NotSame(ship.GetComponent<Wired>()!.Part, second.GetComponent<Wired>()!.Part);
    }

    [Fact]
    public void CloneRemapsInsideReferencesAndKeepsOutsideOnes()
    {
        var outside = new GameObject("Outside").AddComponent<Part>();
        var (original, holder, child) = BuildHolderTree(outside);

        var copy = EngineObject.Instantiate(original, new Vector3(5, 0, 0), Quaternion.Identity);

        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0).GetComponent<Part>()!;
        Assert.NotSame(child, copiedChild);
        // Inner pointed at the original child and must now point at its counterpart; Outer lies
        // outside the cloned tree and keeps its target.
        Assert.Same(copiedChild, h.Inner);
        Assert.Same(outside, h.Outer);
        Assert.Equal(7, h.Count);
        Assert.Equal("base", h.BaseSecret);
        Assert.Same(copy.Transform.GetChild(0), h.ChildTransform);

        // Collections are new, with their elements remapped.
        Assert.NotSame(holder.List, h.List);
        Assert.Equal([copiedChild, outside], h.List);
        Assert.NotSame(holder.Array, h.Array);
        Assert.Equal([copiedChild, null], h.Array);
        Assert.NotSame(holder.Serial, h.Serial);
        Assert.Same(copiedChild, h.Serial!.Target);
        Assert.NotSame(holder.Serial!.Names, h.Serial.Names);
        // References held inside a struct field are remapped too, while its plain values are
        // carried over.
        Assert.Same(copiedChild, h.Pair.Target);
        Assert.Equal(3, h.Pair.Value);

        // Meshes are copied; a mesh referenced twice stays one mesh in the copy.
        Assert.NotSame(holder.Mesh, h.Mesh);
        Assert.Same(h.Mesh, h.SameMesh);
        Assert.Equal(holder.Mesh!.VertexCount, h.Mesh!.VertexCount);
        Assert.NotSame(holder.Resource, h.Resource);

        // Delegates and event listeners follow the copy; not-serialized fields keep the constructor's value.
        h.Callback!();
        h.Fired.Invoke();
        // Two hits: one through the callback and one through the event listener. Had either
        // delegate kept its old target, the original child would have been hit instead.
        Assert.Equal(2, copiedChild.Hits);
        Assert.Equal(0, child.Hits);
        Assert.Equal(1, outside.Hits); // the multicast callback's outside entry stays as it was
        Assert.Equal(1, h.Fired.ListenerCount);
        Assert.Equal(-1, h.Transient);

        Assert.Same(holder, h.ClonedFrom);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal("Root", copy.Name);
        Assert.Equal("Player", copy.Transform.GetChild(0).GameObject.Tag);
        Assert.Equal(3, copy.Transform.GetChild(0).GameObject.Layer);
        Assert.Equal(new Vector3(0, 2, 0), copy.Transform.GetChild(0).LocalPosition);
        Assert.False(copiedChild.Enabled);
        // Awake ran after remapping, because it found Inner below the copy's own transform.
        Assert.True(h.AwokeWithInner);
    }

    [Fact]
    public void ComponentCloneReturnsTheCopysComponentAndInactiveStaysAsleep()
    {
        var (original, holder, _) = BuildHolderTree(null);
        original.SetActive(false);
        // The counter is static and the original has already woken, so the test compares against
        // this starting value.
        int awakes = Holder.Awakes;

        // Passing a component clones its whole object and returns the matching component. The
        // parent here is the inactive original itself.
        var copy = EngineObject.Instantiate(holder, original.Transform);

        Assert.NotSame(holder, copy);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Same(original.Transform, copy.Transform.Parent);
        Assert.Equal(awakes, Holder.Awakes);
        // The copy is inactive itself and also sits under an inactive parent, so it is detached
        // before it is activated. Only then does it wake, once.
        copy.Transform.SetParent(null);
        copy.GameObject.SetActive(true);
        Assert.Equal(awakes + 1, Holder.Awakes);
        Assert.True(copy.AwokeWithInner);
    }

    private static (GameObject Root, Holder Holder, Part Child) BuildHolderTree(Part? outside)
    {
        var root = new GameObject("Root");
        var childObject = new GameObject("Child", root.Transform) { Tag = "Player", Layer = 3 };
        childObject.Transform.LocalPosition = new Vector3(0, 2, 0);
        var child = childObject.AddComponent<Part>();
        // Differs from the usual enabled state, so the test can tell that the flag was copied.
        child.Enabled = false;
        // The object is active, so this Holder wakes here, before Inner is set, and its
        // AwokeWithInner stays false. A true value on a copy therefore comes from the copy's own
        // Awake.
        var holder = root.AddComponent<Holder>();
        var mesh = new Mesh("quad");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        holder.Inner = child;
        holder.Outer = outside;
        holder.Count = 7;
        holder.ChildTransform = childObject.Transform;
        holder.List.Add(child);
        holder.List.Add(outside);
        holder.Array = [child, null];
        holder.Serial = new SerialData { Target = child, Names = ["a"] };
        holder.Pair = new PartRef { Target = child, Value = 3 };
        holder.Mesh = mesh;
        // The same mesh sits in two fields, to show that the copy keeps shared references shared.
        holder.SameMesh = mesh;
        holder.Resource = new Resource();
        holder.Callback = child.Hit;
        if (outside is not null)
        {
            holder.Callback += outside.Hit;
        }
        holder.Fired.AddPersistentListener(child.Hit);
        // Differs from the initial -1, so a value copied by mistake would show.
        holder.Transient = 99;
        return (root, holder, child);
    }

    private sealed class Wired : Behaviour
    {
        public Part? Part;
        public bool SawPartInAwake;
        public Vector3 PositionInAwake;
        public Transform? ParentInAwake;

        /// <summary>
        /// Takes a snapshot at waking time; reading the same values after Instantiate returns would
        /// not show whether they were set early enough.
        /// </summary>
        protected internal override void Awake()
        {
            SawPartInAwake = Part is not null;
            PositionInAwake = Transform.Position;
            ParentInAwake = Transform.Parent;
        }
    }

    private sealed class Part : Behaviour
    {
        public int Hits;

        public void Hit() => Hits++;
    }

    private abstract class HolderBase : Behaviour
    {
        private string baseSecret = string.Empty;

        public string BaseSecret => baseSecret;

        public void SetSecret(string value) => baseSecret = value;
    }

    private sealed class Holder : HolderBase
    {
        public static int Awakes;

        public Part? Inner;
        public Part? Outer;
        public int Count;
        public Transform? ChildTransform;
        /// <summary>
        /// Readonly, yet a clone must still end up with a separate list holding remapped elements.
        /// </summary>
        public readonly List<Part?> List = [];
        public Part?[]? Array;
        public SerialData? Serial;
        public PartRef Pair;
        public Mesh? Mesh;
        public Mesh? SameMesh;
        public Resource? Resource;
        public Action? Callback;
        public readonly GameEvent Fired = new();
        /// <summary>
        /// The attribute keeps this field out of cloning, so a copy has the -1 from its own
        /// construction.
        /// </summary>
        [NonSerialized]
        public int Transient = -1;
        public Component? ClonedFrom;
        public bool AwokeWithInner;

        public Holder() => SetSecret("base");

        protected internal override void Awake()
        {
            Awakes++;
            // Testing for non-null alone would also accept a reference still pointing into the
            // original tree; the ancestry test does not.
            AwokeWithInner = Inner is not null && Inner.Transform.IsChildOf(Transform);
        }

        protected internal override void OnCloned(Component original) => ClonedFrom = original;
    }

    [Serializable]
    private sealed class SerialData
    {
        public Part? Target;
        public List<string> Names = [];
    }

    private struct PartRef
    {
        public Part? Target;
        public int Value;
    }

    private sealed class Resource : ICloneResource
    {
        /// <summary>
        /// Returns a new object, which is how the clone test can tell that the resource was
        /// duplicated and not shared.
        /// </summary>
        public object CloneResource() => new Resource();
    }
}
