namespace Platform.Core;

/// <summary>
/// Copies one live object tree. Every object is created anew with its original's name, tag, layer, active
/// flag and local pose; every component is created with the same type and gets its fields copied (those of
/// its own types, not the engine's bookkeeping; a behaviour's enabled flag is copied too), as
/// <see cref="FieldValueCopier"/> copies values. Fields marked <see cref="NonSerializedAttribute"/> keep the
/// value the new component's constructor gave them. After the fields are in place every new component gets
/// <see cref="Component.OnCloned"/>.
/// </summary>
internal sealed class ObjectCloner
{
    private readonly FieldValueCopier values = new();
    private readonly List<(Component Original, Component Copy)> components = [];

    /// <summary>Copies the tree under <paramref name="original"/>; the caller holds creation handlers back.</summary>
    public GameObject Copy(GameObject original)
    {
        GameObject? root = null;
        try
        {
            CreateObjects(original, null, ref root);
            foreach (var (source, copy) in components)
            {
                values.CopyFields(source, copy);
                if (source is Behaviour b)
                {
                    ((Behaviour)copy).Enabled = b.Enabled;
                }
            }

            foreach (var (source, copy) in components)
            {
                try
                {
                    copy.OnCloned(source);
                }
                catch (Exception e)
                {
                    Engine.LogException(e, copy, nameof(Component.OnCloned));
                }
            }
        }
        catch
        {
            // A half-made copy must not wake up.
            Engine.RequireCurrent().Lifecycle.DestroyNow(root);
            throw;
        }

        return root!;
    }

    /// <summary>The copy of an object or component of the copied tree.</summary>
    public T CopyOf<T>(T original)
        where T : class => values.CopyOf(original);

    private GameObject CreateObjects(GameObject source, Transform? parentCopy, ref GameObject? root)
    {
        var go = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        root ??= go;
        if (parentCopy is not null)
        {
            go.Transform.SetParent(parentCopy, false);
        }

        LocalPose.Of(source.Transform).ApplyTo(go.Transform);
        if (!source.ActiveSelf)
        {
            go.SetActive(false);
        }

        values.Remember(source, go);
        values.Remember(source.Transform, go.Transform);
        var list = source.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = go.AddComponent(c.GetType());
            values.Remember(c, copy);
            components.Add((c, copy));
        }

        var children = source.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CreateObjects(children[i].GameObject, go.Transform, ref root);
        }

        return go;
    }
}
