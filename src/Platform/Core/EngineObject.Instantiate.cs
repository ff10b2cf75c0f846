namespace Platform.Core;

/// <summary>
/// Making instances of templates and copies of live object trees. The whole tree is built, wired and placed
/// (parent, position, rotation) before any creation handler of it runs; then its behaviours wake together,
/// in creation order. Position and rotation are in world space; an instance given only a parent keeps its
/// template's (or original's) local pose under that parent.
/// </summary>
public abstract partial class EngineObject
{
    /// <summary>Builds an instance of the template as a root object at the pose its builder gave it.</summary>
    public static GameObject Instantiate(Template template) => InstantiateTemplate(template, null, false, default, default, out _);

    /// <summary>Builds an instance under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static GameObject Instantiate(Template template, Transform? parent) => InstantiateTemplate(template, parent, false, default, default, out _);

    /// <summary>Builds an instance under <paramref name="parent"/> at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateTemplate(template, parent, true, position, rotation, out _);

    /// <summary>
    /// Copies a live object tree (see <see cref="ObjectCloner"/> for what is copied). The copy is a root
    /// object with the original's local pose, names, tags, layers and active flags.
    /// </summary>
    public static GameObject Instantiate(GameObject original) => InstantiateCopy(original, null, false, default, default, out _, out _);

    public static GameObject Instantiate(GameObject original, Transform? parent) => InstantiateCopy(original, parent, false, default, default, out _, out _);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        InstantiateCopy(original, parent, true, position, rotation, out _, out _);

    /// <summary>Copies the tree of the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original)
        where T : Component => CopyOfComponent(original, null, false, default, default);

    public static T Instantiate<T>(T original, Transform? parent)
        where T : Component => CopyOfComponent(original, parent, false, default, default);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component => CopyOfComponent(original, parent, true, position, rotation);

    internal static GameObject InstantiateTemplate(Template template, Transform? parent, bool placed, Vector3 position, Quaternion rotation, out LocalPose builtPose)
    {
        ArgumentNullException.ThrowIfNull(template);
        CheckParent(parent);
        var engine = Engine.RequireCurrent();
        engine.Lifecycle.SuspendWake();
        try
        {
            var root = template.Build();
            builtPose = LocalPose.Of(root.Transform);
            Place(root, parent, placed, position, rotation);
            return root;
        }
        finally
        {
            engine.Lifecycle.ResumeWake();
        }
    }

    internal static GameObject InstantiateCopy(
        GameObject original, Transform? parent, bool placed, Vector3 position, Quaternion rotation, out LocalPose originalPose, out ObjectCloner cloner)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"The object '{original.Name}' is destroyed and cannot be copied.", nameof(original));
        }

        CheckParent(parent);
        var engine = Engine.RequireCurrent();
        originalPose = LocalPose.Of(original.Transform);
        cloner = new ObjectCloner();
        engine.Lifecycle.SuspendWake();
        try
        {
            var root = cloner.Copy(original);
            Place(root, parent, placed, position, rotation);
            return root;
        }
        finally
        {
            engine.Lifecycle.ResumeWake();
        }
    }

    private static T CopyOfComponent<T>(T original, Transform? parent, bool placed, Vector3 position, Quaternion rotation)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("A destroyed component cannot be copied.", nameof(original));
        }

        InstantiateCopy(original.GameObject, parent, placed, position, rotation, out _, out var cloner);
        return cloner.CopyOf(original);
    }

    private static void CheckParent(Transform? parent)
    {
        if (parent is { IsDestroyed: true })
        {
            throw new ArgumentException("The parent is destroyed.", nameof(parent));
        }
    }

    private static void Place(GameObject root, Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
        }

        if (placed)
        {
            root.Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
