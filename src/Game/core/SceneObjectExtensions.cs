namespace QuendralCore.Extensions;

/// <summary>Shortcuts on a scene object.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The object's first T, or a new T added to it.</summary>
    public static T GetOrAddComponent<T>(this GameObject gameObject)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    public static Vector3 GetPosition(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform.Position;
    }

    public static void SetPosition(this GameObject gameObject, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.Transform.Position = position;
    }

    public static Quaternion GetRotation(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform.Rotation;
    }

    public static void SetRotation(this GameObject gameObject, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.Transform.Rotation = rotation;
    }

    public static Vector3 GetLocalScale(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform.LocalScale;
    }

    public static void SetLocalScale(this GameObject gameObject, Vector3 localScale)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.Transform.LocalScale = localScale;
    }

    public static Vector3 GetLossyScale(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.Transform.LossyScale;
    }

    /// <summary>Sets the layer of the object and, depth first in child order, of every descendant.</summary>
    public static void SetLayerRecursively(this GameObject gameObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.Layer = layer;
        var transform = gameObject.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).GameObject.SetLayerRecursively(layer);
        }
    }
}
