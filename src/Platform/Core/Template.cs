namespace Platform.Core;

/// <summary>
/// A named recipe for an object tree: content writes the builder that creates the objects, adds their
/// components and wires their fields, exactly as a scene builder does. Every instantiation runs the builder
/// anew, so instances share nothing but what the builder hands them on purpose (data assets, templates).
/// <para>The instance keeps the names the builder gives (no suffix is added), and its root starts at the
/// local pose the builder set.</para>
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public override string ToString() => Name;

    /// <summary>Runs the builder; the caller holds creation handlers back around it.</summary>
    internal GameObject Build()
    {
        var root = build();
        if (root is null || root.IsDestroyed)
        {
            throw new InvalidOperationException($"The builder of template '{Name}' returned no object.");
        }

        if (root.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"The builder of template '{Name}' must return a root object.");
        }

        return root;
    }
}
