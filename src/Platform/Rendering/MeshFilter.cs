using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Holds the mesh its object's <see cref="MeshRenderer"/> draws: the shared mesh, or (once <see cref="Mesh"/>
/// is read) an editable copy of its own, whose GPU copy goes when the filter is destroyed.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    private Mesh? instance;

    public Mesh? SharedMesh
    {
        get => instance ?? shared;
        set
        {
            ReleaseInstance();
            shared = value;
        }
    }

    /// <summary>This filter's own mesh: a copy of the shared one made on first read (an empty mesh if there was none).</summary>
    public Mesh Mesh
    {
        get
        {
            if (instance is null)
            {
                instance = shared?.Copy() ?? new Mesh();

                // Without a shared mesh the name is always the same: it is not made anew for every filter.
                instance.Name = shared is null ? "Mesh (Instance)" : shared.Name + " (Instance)";
                EnsureWatched();
            }

            return instance;
        }

        set
        {
            ReleaseInstance();
            instance = value;
            EnsureWatched();
        }
    }

    internal Mesh? DrawnMesh => instance ?? shared;

    internal void ReleaseInstance()
    {
        if (instance is not null && !ReferenceEquals(instance, shared))
        {
            RenderModule.ReleaseFromBackends(instance);
        }

        instance = null;
    }

    private static void EnsureWatched() => _ = RenderModule.For(Engine.RequireCurrent());
}
