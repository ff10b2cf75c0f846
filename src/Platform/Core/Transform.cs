using Platform.Mathematics;
using NMatrix = System.Numerics.Matrix4x4;

namespace Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the tree of objects.
/// World values are derived from the local pose and cached until the pose of this transform or of an
/// ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    // Cached world pose (row-vector form, as System.Numerics keeps it). Valid while !dirty; a clean
    // transform always has clean ancestors, so marking dirty can stop at the first dirty node.
    private bool dirty = true;
    private NMatrix world = NMatrix.Identity;
    private NMatrix inverseWorld = NMatrix.Identity;
    private bool inverseValid;
    private Quaternion worldRotation = Quaternion.Identity;
    private int version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so objects moved under this one later (mid-race) do not
    /// grow its list of them.
    /// </summary>
    public void KeepRoomForChildren(int count) => children.EnsureCapacity(count);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    /// <summary>
    /// Changes whenever the world pose may have changed since this value was last read. Reading it brings the
    /// cached world pose up to date, so a reader that keeps the number sees every later change.
    /// </summary>
    public int Version
    {
        get
        {
            EnsureClean();
            return version;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = SafeNormalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            EnsureClean();
            return world.Translation;
        }

        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureClean();
            return worldRotation;
        }

        set
        {
            var q = SafeNormalize(value);
            localRotation = parent is null ? q : SafeNormalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>The world scale, taken as the product of the local scales up the tree (rotation ignored).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = FromTo(Vector3.UnitZ, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = FromTo(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = FromTo(Vector3.UnitX, value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>Local-to-world matrix in the column-vector convention.</summary>
    public Matrix4 LocalToWorldMatrix => Matrix4.FromNumerics(WorldMatrixNumerics);

    /// <summary>World-to-local matrix in the column-vector convention.</summary>
    public Matrix4 WorldToLocalMatrix => Matrix4.FromNumerics(InverseWorldMatrixNumerics);

    /// <summary>The world matrix in System.Numerics' row-vector form (for the renderer and physics).</summary>
    public NMatrix WorldMatrixNumerics
    {
        get
        {
            EnsureClean();
            return world;
        }
    }

    /// <summary>The inverse world matrix in System.Numerics' row-vector form.</summary>
    public NMatrix InverseWorldMatrixNumerics
    {
        get
        {
            EnsureClean();
            if (!inverseValid)
            {
                if (!NMatrix.Invert(world, out inverseWorld))
                {
                    inverseWorld = default;
                }

                inverseValid = true;
            }

            return inverseWorld;
        }
    }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent is null ? (GameObject.RootScene?.Roots.IndexOf(GameObject) ?? 0) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local pose is.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new ArgumentException("A transform cannot be parented under itself or its own descendant.", nameof(newParent));
        }

        // The world pose is read only when it is kept: a pooled object moved under its holder keeps its local pose,
        // and reading the world pose of a deep object walks its ancestors.
        var worldPos = worldPositionStays ? Position : default;
        var worldRot = worldPositionStays ? Rotation : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var engine = GameObject.Engine;
        var scene = Root.GameObject.RootScene;

        if (parent is null)
        {
            engine.Scenes.DetachRoot(GameObject);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            engine.Scenes.AttachRoot(GameObject, scene);
        }
        else
        {
            newParent.children.Add(this);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = SafeNormalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
        engine.OnParentChanged(this);
    }

    public void DetachChildren()
    {
        while (children.Count > 0)
        {
            children[^1].SetParent(null, true);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = SafeNormalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, WorldMatrixNumerics);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, InverseWorldMatrixNumerics);

    /// <summary>Rotates a direction into world space; scale is not applied.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldMatrixNumerics);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, InverseWorldMatrixNumerics);

    /// <summary>Moves by <paramref name="translation"/>, in local axes unless <paramref name="worldSpace"/> is set.</summary>
    public void Translate(Vector3 translation, bool worldSpace = false) =>
        Position += worldSpace ? translation : TransformDirection(translation);

    /// <summary>Rotates by <paramref name="rotation"/>, about local axes unless <paramref name="worldSpace"/> is set.</summary>
    public void Rotate(Quaternion rotation, bool worldSpace = false)
    {
        if (worldSpace)
        {
            Rotation = rotation * Rotation;
        }
        else
        {
            LocalRotation = localRotation * rotation;
        }
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping up close to <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp) => Rotation = Rotations.LookRotation(target - Position, worldUp);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees (z, then x, then y), about local axes unless <paramref name="worldSpace"/> is set.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false) => Rotate(Rotations.Euler(eulerDegrees), worldSpace);

    internal void SetParentRaw(Transform? newParent)
    {
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    internal void RemoveChildRaw(Transform child) => children.Remove(child);

    internal List<Transform> ChildList => children;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-12f || float.IsNaN(len))
        {
            return Quaternion.Identity;
        }

        return len is > 0.99999f and < 1.00001f ? q : Quaternion.Normalize(q);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, from);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    private void MarkDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        inverseValid = false;
        version++;
        if (OwnerOrNull is { } owner)
        {
            owner.Engine.PoseChanges++;
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void EnsureClean()
    {
        if (!dirty)
        {
            return;
        }

        var local = NMatrix.CreateScale(localScale) * NMatrix.CreateFromQuaternion(localRotation) * NMatrix.CreateTranslation(localPosition);
        if (parent is null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.WorldMatrixNumerics;
            worldRotation = parent.worldRotation * localRotation;
        }

        inverseValid = false;
        dirty = false;
    }
}
