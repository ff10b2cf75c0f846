using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Routines;
using Platform.Simulation;
using Quendral.Draw;

namespace Quendral.Sovanth;

/// <summary>
/// Lifts the player's vehicle when a new wheel shape's colliders arrive: the deeper the lowest new collider near
/// the centre line reaches below the ground, the longer all new colliders stay off and the stronger the lift, so
/// a big new wheel does not start inside the ground.
/// </summary>
public class PlayerColliderForceController : Behaviour
{
    public RailFinder? railFinder;
    public Transform? rayPos;
    public float horizontalCheckDistance = 0.25f;
    public float minVerticalDistance = -2f;
    public float maxVerticalDistance = 0.25f;
    public float minForce = 0.25f;
    public float maxForce = 5f;
    public Vector3 forceDir = new(0f, 1f, -0.2f);
    public Body? body;
    public float maxCollidersActivationDelay = 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void OnCollidersCreated(PathCollidersData collidersData)
    {
        if (collidersData is null)
        {
            Log.Error($"'{Name}' was handed no colliders to lift the vehicle for.");
            return;
        }

        var colliders = collidersData.Colliders;
        var railPos = GetNearestRailPosition();
        float r = CalculateNearestDistRatio(colliders, railPos);
        float force = minForce + ((maxForce - minForce) * r);
        float delay = maxCollidersActivationDelay * r;

        StopAllRoutines();
        StartRoutine(ActivateCollidersDelayed(colliders, delay));
        body?.AddForce(forceDir * force, ForceMode.VelocityChange);
    }

    private static void ToggleColliders(IReadOnlyList<Collider> colliders, bool active)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (Exists(colliders[i]))
            {
                colliders[i].Enabled = active;
            }
        }
    }

    // The ground under the vehicle, or the world origin when the probe has found none.
    private Vector3 GetNearestRailPosition() => railFinder is { RaycastHitCount: > 0 } finder ? finder.FirstHit.Point : Vector3.Zero;

    // The lowest collider near the centre line; of equal heights the earlier one in the list.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Collider? GetNearestTransform(IReadOnlyList<Collider> colliders, Vector3 railPos)
    {
        float centreX = rayPos is null ? Transform.Position.X : rayPos.Position.X;
        Collider? lowest = null;
        float lowestDy = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Exists(c))
            {
                continue;
            }

            var p = c.Transform.Position;
            if (!(MathF.Abs(p.X - centreX) < horizontalCheckDistance))
            {
                continue;
            }

            float dy = p.Y - railPos.Y;
            if (lowest is null || dy < lowestDy)
            {
                lowest = c;
                lowestDy = dy;
            }
        }

        return lowest;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float CalculateNearestDistRatio(IReadOnlyList<Collider> colliders, Vector3 railPos)
    {
        var nearest = GetNearestTransform(colliders, railPos);
        if (nearest is null)
        {
            return 0f;
        }

        float dy = nearest.Transform.Position.Y - railPos.Y;
        return Mathx.InverseLerp(maxVerticalDistance, minVerticalDistance, dy);
    }

    private IEnumerator ActivateCollidersDelayed(IReadOnlyList<Collider> colliders, float delay)
    {
        ToggleColliders(colliders, false);
        yield return new WaitForSeconds(delay);
        ToggleColliders(colliders, true);
    }
}
