using Platform.Core;
using Platform.Logging;
using Platform.Rendering;
using Platform.Simulation;

namespace QuendralCore.Extensions;

/// <summary>Shortcuts on a scene object.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The object's first T, or a new T added to it.</summary>
    public static T? GetOrAddComponent<T>(this GameObject gameObject)
        where T : Component, new()
    {
        if (IsMissing(gameObject, nameof(GetOrAddComponent)))
        {
            return null;
        }

        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    public static Renderer? GetRenderer(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetRenderer)))
        {
            return null;
        }

        return gameObject.GetComponent<Renderer>();
    }

    public static MeshRenderer? GetMeshRenderer(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetMeshRenderer)))
        {
            return null;
        }

        return gameObject.GetComponent<MeshRenderer>();
    }

    public static Body? GetBody(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetBody)))
        {
            return null;
        }

        return gameObject.GetComponent<Body>();
    }

    public static Body? GetOrAddBody(this GameObject gameObject) => gameObject.GetOrAddComponent<Body>();

    /// <summary>The renderer's own material (copied from the shared one on first use, then kept); the object must have a renderer.</summary>
    public static Material? GetMaterial(this GameObject gameObject) => SceneObjectExtensions.RequireRenderer(gameObject)?.Material;

    public static Collider? GetCollider(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetCollider)))
        {
            return null;
        }

        return gameObject.GetComponent<Collider>();
    }

    public static MeshCollider? GetMeshCollider(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetMeshCollider)))
        {
            return null;
        }

        return gameObject.GetComponent<MeshCollider>();
    }

    public static MeshCollider? GetOrAddMeshCollider(this GameObject gameObject) => gameObject.GetOrAddComponent<MeshCollider>();

    public static MeshFilter? GetMeshFilter(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetMeshFilter)))
        {
            return null;
        }

        return gameObject.GetComponent<MeshFilter>();
    }

    /// <summary>The mesh filter's own mesh (an editable copy of the shared one, made on first use); the object must have a mesh filter.</summary>
    public static Mesh? GetMesh(this GameObject gameObject) => SceneObjectExtensions.RequireMeshFilter(gameObject)?.Mesh;

    /// <summary>Gives the mesh filter <paramref name="mesh"/> as its mesh; the object must have a mesh filter.</summary>
    public static void SetMesh(this GameObject gameObject, Mesh mesh)
    {
        if (mesh is null)
        {
            Log.Error("SetMesh was called without a mesh, so the mesh filter keeps its mesh.");
            return;
        }

        if (RequireMeshFilter(gameObject) is { } filter)
        {
            filter.Mesh = mesh;
        }
    }

    public static Vector3 GetPosition(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetPosition)))
        {
            return default;
        }

        return gameObject.Transform.Position;
    }

    public static void SetPosition(this GameObject gameObject, Vector3 position)
    {
        if (IsMissing(gameObject, nameof(SetPosition)))
        {
            return;
        }

        gameObject.Transform.Position = position;
    }

    public static Quaternion GetRotation(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetRotation)))
        {
            return default;
        }

        return gameObject.Transform.Rotation;
    }

    public static void SetRotation(this GameObject gameObject, Quaternion rotation)
    {
        if (IsMissing(gameObject, nameof(SetRotation)))
        {
            return;
        }

        gameObject.Transform.Rotation = rotation;
    }

    public static Vector3 GetLocalScale(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetLocalScale)))
        {
            return default;
        }

        return gameObject.Transform.LocalScale;
    }

    public static void SetLocalScale(this GameObject gameObject, Vector3 localScale)
    {
        if (IsMissing(gameObject, nameof(SetLocalScale)))
        {
            return;
        }

        gameObject.Transform.LocalScale = localScale;
    }

    public static Vector3 GetLossyScale(this GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(GetLossyScale)))
        {
            return default;
        }

        return gameObject.Transform.LossyScale;
    }

    /// <summary>Sets the layer of the object and, depth first in child order, of every descendant.</summary>
    public static void SetLayerRecursively(this GameObject gameObject, int layer)
    {
        if (IsMissing(gameObject, nameof(SetLayerRecursively)))
        {
            return;
        }

        gameObject.Layer = layer;
        var transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }

    // Callers check for the component first; one that does not gets an error line and nothing, not a crash.
    internal static Renderer? RequireRenderer(GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(RequireRenderer)))
        {
            return null;
        }

        var renderer = gameObject.GetComponent<Renderer>();
        if (renderer is null)
        {
            Log.Error($"'{gameObject.Name}' has no renderer to take a material from.");
        }

        return renderer;
    }

    internal static MeshFilter? RequireMeshFilter(GameObject gameObject)
    {
        if (IsMissing(gameObject, nameof(RequireMeshFilter)))
        {
            return null;
        }

        var filter = gameObject.GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Error($"'{gameObject.Name}' has no mesh filter.");
        }

        return filter;
    }

    // The game's code raises no exceptions of its own: a shortcut called without an object says so in one
    // error line and does nothing.
    private static bool IsMissing(GameObject? gameObject, string shortcut)
    {
        if (gameObject is not null)
        {
            return false;
        }

        Log.Error($"{shortcut} was called without a scene object, so it did nothing.");
        return true;
    }
}
