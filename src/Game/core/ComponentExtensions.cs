namespace QuendralCore.Extensions;

/// <summary>Shortcuts on a component that act on its scene object or transform.</summary>
public static class ComponentExtensions
{
    /// <summary>The object's first T, or a new T added to it.</summary>
    public static T GetOrAddComponent<T>(this Component component)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetOrAddComponent<T>();
    }

    public static Renderer? GetRenderer(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<Renderer>();
    }

    public static MeshRenderer? GetMeshRenderer(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<MeshRenderer>();
    }

    public static Body? GetBody(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<Body>();
    }

    public static Body GetOrAddBody(this Component component) => component.GetOrAddComponent<Body>();

    /// <summary>The renderer's own material (copied from the shared one on first use, then kept); the object must have a renderer.</summary>
    public static Material? GetMaterial(this Component component) => SceneObjectExtensions.RequireRenderer(Owner(component))?.Material;

    public static Collider? GetCollider(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<Collider>();
    }

    public static MeshCollider? GetMeshCollider(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<MeshCollider>();
    }

    public static MeshCollider GetOrAddMeshCollider(this Component component) => component.GetOrAddComponent<MeshCollider>();

    public static MeshFilter? GetMeshFilter(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject.GetComponent<MeshFilter>();
    }

    /// <summary>The mesh filter's own mesh (an editable copy of the shared one, made on first use); the object must have a mesh filter.</summary>
    public static Mesh? GetMesh(this Component component) => SceneObjectExtensions.RequireMeshFilter(Owner(component))?.Mesh;

    /// <summary>Gives the mesh filter <paramref name="mesh"/> as its mesh; the object must have a mesh filter.</summary>
    public static void SetMesh(this Component component, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (SceneObjectExtensions.RequireMeshFilter(Owner(component)) is { } filter)
        {
            filter.Mesh = mesh;
        }
    }

    public static Vector3 GetPosition(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.Position;
    }

    public static void SetPosition(this Component component, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Transform.Position = position;
    }

    public static Quaternion GetRotation(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.Rotation;
    }

    public static void SetRotation(this Component component, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Transform.Rotation = rotation;
    }

    public static Vector3 GetLocalScale(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.LocalScale;
    }

    public static void SetLocalScale(this Component component, Vector3 localScale)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Transform.LocalScale = localScale;
    }

    public static Vector3 GetLossyScale(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.LossyScale;
    }

    public static void SetLayerRecursively(this Component component, int layer)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.GameObject.SetLayerRecursively(layer);
    }

    private static GameObject Owner(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject;
    }
}
