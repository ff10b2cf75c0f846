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
}
