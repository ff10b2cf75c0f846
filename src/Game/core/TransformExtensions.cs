using Platform.Core;
using Platform.Logging;

/// <summary>Shared transform helpers.</summary>
public static class TransformExtensions
{
    /// <summary>Destroys the object of every direct child: at once when <paramref name="immediate"/> is set, else at the end of the frame.</summary>
    public static void ClearChildren(this Transform transform, bool immediate)
    {
        if (transform is null)
        {
            Log.Error("ClearChildren was called without a transform, so nothing was destroyed.");
            return;
        }

        int count = transform.ChildCount;
        if (count == 0)
        {
            return;
        }

        // Destroying at once changes the child list under us, so walk a snapshot taken first.
        var children = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            children[i] = transform.GetChild(i);
        }

        foreach (var child in children)
        {
            if (ReferenceEquals(child, transform))
            {
                continue;
            }

            if (immediate)
            {
                EngineObject.DestroyImmediate(child.GameObject);
            }
            else
            {
                EngineObject.Destroy(child.GameObject);
            }
        }
    }
}
