using Platform.Core;
using Platform.Logging;

/// <summary>Mounts a wheel shape on one side of the vehicle so that it sits exactly on that side's pivot.</summary>
public class RailUpdater : Behaviour
{
    public Transform? pivotRef;
    public Transform? parent;
    public Rail? currentRail;
    public bool railAnimated;

    public void AttachRail(Rail? railRef) => AttachRail(railRef, parent, pivotRef);

    /// <summary>
    /// Puts <paramref name="rail"/> under <paramref name="holder"/> with a zero local pose and moves the holder onto
    /// the pivot's world pose.
    /// </summary>
    public static void AttachRail(Rail? rail, Transform? holder, Transform? pivot)
    {
        if (rail is null || holder is null || pivot is null)
        {
            Log.Error("A wheel shape cannot be mounted without the shape, its holder and the pivot.");
            return;
        }

        // A shape cannot be placed under a holder that lava shrank to nothing: the holder has no inverse and the
        // shape's local pose would come out NaN. Full size first, as a new shape is anyway.
        RailScaler.ResetCollapsed(holder);

        var pivotPosition = pivot.Position;
        var pivotRotation = pivot.Rotation;
        holder.SetPositionAndRotation(rail.Transform.Position, rail.Transform.Rotation);
        rail.Transform.SetParent(holder, true);
        rail.Transform.LocalPosition = Vector3.Zero;
        rail.Transform.LocalRotation = Quaternion.Identity;
        holder.SetPositionAndRotation(pivotPosition, pivotRotation);
    }
}
