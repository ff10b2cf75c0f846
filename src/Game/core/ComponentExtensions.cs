using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;

namespace QuendralCore.Extensions;

/// <summary>Shortcuts on a component that act on its scene object or transform (the same as <see cref="SceneObjectExtensions"/>).</summary>
public static class ComponentExtensions
{
    /// <summary>The object's first T, or a new T added to it.</summary>
    public static T? GetOrAddComponent<T>(this Component component)
        where T : Component, new() => Owner(component)?.GetOrAddComponent<T>();

    public static Renderer? GetRenderer(this Component component) => Owner(component)?.GetRenderer();

    public static MeshRenderer? GetMeshRenderer(this Component component) => Owner(component)?.GetMeshRenderer();

    public static Body? GetBody(this Component component) => Owner(component)?.GetBody();

    public static Body? GetOrAddBody(this Component component) => Owner(component)?.GetOrAddBody();

    /// <summary>The renderer's own material (copied from the shared one on first use, then kept); the object must have a renderer.</summary>
    public static Material? GetMaterial(this Component component) => Owner(component)?.GetMaterial();

    public static Collider? GetCollider(this Component component) => Owner(component)?.GetCollider();

    public static MeshCollider? GetMeshCollider(this Component component) => Owner(component)?.GetMeshCollider();

    public static MeshCollider? GetOrAddMeshCollider(this Component component) => Owner(component)?.GetOrAddMeshCollider();

    public static MeshFilter? GetMeshFilter(this Component component) => Owner(component)?.GetMeshFilter();

    /// <summary>The mesh filter's own mesh (an editable copy of the shared one, made on first use); the object must have a mesh filter.</summary>
    public static Mesh? GetMesh(this Component component) => Owner(component)?.GetMesh();

    /// <summary>Gives the mesh filter <paramref name="mesh"/> as its mesh; the object must have a mesh filter.</summary>
    public static void SetMesh(this Component component, Mesh mesh) => Owner(component)?.SetMesh(mesh);

    public static Vector3 GetPosition(this Component component) => Owner(component)?.GetPosition() ?? default;

    public static void SetPosition(this Component component, Vector3 position) => Owner(component)?.SetPosition(position);

    public static Quaternion GetRotation(this Component component) => Owner(component)?.GetRotation() ?? default;

    public static void SetRotation(this Component component, Quaternion rotation) => Owner(component)?.SetRotation(rotation);

    public static Vector3 GetLocalScale(this Component component) => Owner(component)?.GetLocalScale() ?? default;

    public static void SetLocalScale(this Component component, Vector3 localScale) => Owner(component)?.SetLocalScale(localScale);

    public static Vector3 GetLossyScale(this Component component) => Owner(component)?.GetLossyScale() ?? default;

    public static void SetLayerRecursively(this Component component, int layer) => Owner(component)?.SetLayerRecursively(layer);

    // The game's code raises no exceptions of its own: a shortcut called without a component says so in
    // one error line and does nothing.
    private static GameObject? Owner(Component? component)
    {
        if (component is null)
        {
            Log.Error("A component shortcut was called without a component, so it did nothing.");
            return null;
        }

        return component.GameObject;
    }
}
