using Platform.Core;

/// <summary>On a wheel shape's root: shrinks it step by step in its own plane (lava) and resets it to full size.</summary>
public class RailScaler : Behaviour
{
    /// <summary>Takes <paramref name="amount"/> off the x and y scale; at or below 0 the shape collapses to scale 0.</summary>
    public void ScaleDown(float amount)
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale.X - amount <= 0f ? Vector3.Zero : new Vector3(scale.X - amount, scale.Y - amount, scale.Z);
    }

    /// <summary>Full size again, on this object and on each of its direct children.</summary>
    public void ResetScale()
    {
        // A scale leaves the children where they are in the list: no copy of it is needed to walk it.
        Transform.LocalScale = Vector3.One;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).LocalScale = Vector3.One;
        }
    }

    /// <summary>Resets every scaler on <paramref name="transform"/> or its ancestors whose shrink left that transform without size.</summary>
    public static void ResetCollapsed(Transform? transform)
    {
        if (transform is null || HasSize(transform.LossyScale))
        {
            return;
        }

        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.TryGetComponent<RailScaler>(out var scaler) && !HasSize(t.LocalScale))
            {
                scaler.ResetScale();
            }
        }
    }

    private static bool HasSize(Vector3 scale) => scale.X != 0f && scale.Y != 0f && scale.Z != 0f;
}
