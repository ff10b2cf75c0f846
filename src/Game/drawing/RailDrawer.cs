using MeshOperations;
using Platform.Core;
using Platform.Events;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Tweening;

namespace Quendral.Sovanth;

/// <summary>
/// Mounts the first two meshes of each stroke as the left and the right rail: the previous pair goes, each new
/// rail's first section is put on its side's pivot reference, and the side parents scale in with a bounce.
/// </summary>
public class RailDrawer : Behaviour
{
    public Quendral.Draw.MeshDrawerFromUI? drawer;

    public Transform? leftSideParent;

    public Transform? rightSideParent;

    public Transform? leftSidePivotRef;

    public Transform? rightSidePivotRef;

    public float animDuration = 0.25f;

    public Ease animEase = Ease.OutBounce;

    [NonSerialized]
    public ExtrudedMesh? extrudedLeft;

    [NonSerialized]
    public ExtrudedMesh? extrudedRight;

    public GameEvent OnRailsGenerated = new();

    [NonSerialized]
    private Action<List<ExtrudedMesh>>? meshesListener;

    protected override void OnEnable()
    {
        if (drawer is not null)
        {
            meshesListener ??= UpdateExtrudedMeshes;
            drawer.OnMeshesGenerated.AddListener(meshesListener);
        }
    }

    protected override void OnDisable()
    {
        if (drawer is not null && meshesListener is not null)
        {
            drawer.OnMeshesGenerated.RemoveListener(meshesListener);
        }
    }

    private void UpdateExtrudedMeshes(List<ExtrudedMesh> extrudedMeshes)
    {
        if (extrudedMeshes is null || extrudedMeshes.Count < 2)
        {
            return;
        }

        var left = extrudedMeshes[0];
        var right = extrudedMeshes[1];
        UpdateLeftMesh(left);
        UpdateRightMesh(right);
        OnRailsGenerated.Invoke();
    }

    private void UpdateLeftMesh(ExtrudedMesh extrudedMesh)
    {
        if (Exists(extrudedLeft))
        {
            Destroy(extrudedLeft!.GameObject);
        }

        extrudedLeft = extrudedMesh;
        AttachExtrudedToPivot(leftSideParent, leftSidePivotRef, extrudedMesh);
    }

    private void UpdateRightMesh(ExtrudedMesh extrudedMesh)
    {
        if (Exists(extrudedRight))
        {
            Destroy(extrudedRight!.GameObject);
        }

        extrudedRight = extrudedMesh;
        AttachExtrudedToPivot(rightSideParent, rightSidePivotRef, extrudedMesh);
    }

    private void AttachExtrudedToPivot(Transform? parent, Transform? pivotRef, ExtrudedMesh extruded)
    {
        if (parent is null || pivotRef is null)
        {
            Log.Error($"The rail mount on '{GameObject.Name}' needs both side parents and pivot references.");
            return;
        }

        var sections = extruded.Extrusions;
        if (sections.Count == 0)
        {
            return;
        }

        // A stroke drawn while the side is still scaling in would otherwise hang the new rail under a parent of
        // scale below 1 (or 0) and leave it too big, or not finite, once the scale reaches 1.
        Tweens.Kill(parent);
        parent.LocalScale = Vector3.One;

        var p = pivotRef.Position;
        var q = pivotRef.Rotation;
        var a = sections[0].Position;
        parent.SetPositionAndRotation(a, Quaternion.Identity);
        extruded.Transform.SetParent(parent, true);
        parent.SetPositionAndRotation(p, q);
        AnimateRail(parent);
    }

    private void AnimateRail(Transform pivot)
    {
        pivot.LocalScale = Vector3.Zero;
        pivot.DoScale(Vector3.One, animDuration).SetEase(animEase);
    }
}
