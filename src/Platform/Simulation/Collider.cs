using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Simulation;

/// <summary>
/// The base of every collider. A collider belongs to the nearest enabled <see cref="Body"/> on its object or an
/// ancestor and joins that body's compound shape at its pose relative to the body; without a body above it, it
/// is static and follows its transform. Its size follows the object's scale; a zero scale takes it out of the
/// simulation. It takes part only while enabled and on an active object.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;
    private PhysicsMaterial? material;

    // Run-time state owned by the physics world.
    internal PhysicsWorld? World;
    internal int Id;
    internal int ListIndex = -1;
    internal Body? Attached;
    internal RigidBody? Host;
    internal RigidBody? OwnStatic;
    internal ColliderShape? Shape;

    // The shape taken out when the collider left the simulation or its body, for use again while its geometry holds.
    internal ColliderShape? SpareShape;
    internal Vector3 SpareScale;

    // A shape still in the simulation on its host after the collider left it, until the next sync settles it.
    internal ColliderShape? HeldShape;
    internal RigidBody? HeldBy;
    internal TriangleMeshProxy? MeshProxy;
    internal bool ShapeDirty = true;
    internal int SeenVersion = int.MinValue;
    internal bool SeenBeforeWriteBack;
    internal Vector3 RelPosition;
    internal Quaternion RelRotation = Quaternion.Identity;
    internal Vector3 ChainPosition;
    internal Quaternion ChainRotation = Quaternion.Identity;
    internal Vector3 BuiltScale;
    internal Quaternion ShapeRotation = Quaternion.Identity;

    /// <summary>A trigger reports overlaps (trigger enter, stay, exit) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                MarkShapeDirty();
            }
        }
    }

    /// <summary>Offset of the shape's centre from the object's pivot, in the object's local axes (scaled with it).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The surface; null uses the default (friction 0.6, no bounce).</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set => material = value;
    }

    /// <summary>Same as <see cref="Material"/>: the material object is shared, not copied.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (World is { } w && ListIndex >= 0)
            {
                w.EnsureStructure();
                return Attached;
            }

            return Body.FindFor(Transform);
        }
    }

    /// <summary>World-space box around the collider as physics sees it (empty when it is out of the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncForQuery();
            if (Shape is { } s)
            {
                var box = s.WorldBoundingBox;
                return FromBox(box.Min, box.Max);
            }

            if (MeshProxy is { } m)
            {
                var box = m.WorldBoundingBox;
                return FromBox(box.Min, box.Max);
            }

            return new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    internal bool InSimulation => Shape is not null || MeshProxy is not null;

    internal PhysicsMaterial EffectiveMaterial => material ?? PhysicsWorld.DefaultMaterial;

    /// <summary>The closest point of the collider to <paramref name="position"/> (the point itself when inside); convex shapes only.</summary>
    public Vector3 ClosestPoint(Vector3 position) => World is { } w ? w.ClosestPoint(this, position) : position;

    /// <summary>The shape in the collider's own axes with the scale applied, centred at <see cref="Center"/> × scale; null if the scale makes it vanish.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Quaternion shapeRotation);

    /// <summary>Gives an existing shape a new scale without making a new one (scale tweens allocate nothing); false when it must be rebuilt.</summary>
    internal virtual bool TryResize(RigidBodyShape shape, Vector3 scale) => false;

    /// <summary>Triangle-mesh colliders build a proxy of their own instead of a shape.</summary>
    internal virtual bool UsesMeshProxy => false;

    /// <summary>
    /// Makes the physics shape of this collider, while it waits switched off, at its present scale: the frame that
    /// first switches it on then allocates nothing for it, and the simulation goes on as if it had been made then.
    /// </summary>
    public void PrepareShape() => ColliderShapes.Prepare(this);

    internal void MarkShapeDirty()
    {
        ShapeDirty = true;
        SpareShape = null;
        World?.MarkCollidersChanged();
    }

    protected internal override void Awake() => World = PhysicsWorld.For(GameObject.Engine);

    protected internal override void OnEnable() => (World ??= PhysicsWorld.For(GameObject.Engine)).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnDestroy() => World?.ReleaseCollider(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        ListIndex = -1;
        Attached = null;
        Host = null;
        OwnStatic = null;
        Shape = null;
        SpareShape = null;
        HeldShape = null;
        HeldBy = null;
        MeshProxy = null;
        ShapeDirty = true;
        SeenVersion = int.MinValue;
    }

    internal static bool IsZero(Vector3 scale) =>
        MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f || MathF.Abs(scale.Z) < 1e-6f;

    private static Bounds FromBox(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
