using Content.Templates;
using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Content.Scenes;

/// <summary>
/// The race camera: a virtual camera that follows the player's vehicle from the side (+x, above, looking toward −x
/// and down), framing about 5 units of course behind the vehicle and 11 ahead, so a vehicle is more than a tenth
/// of the view's width. It looks down steeply enough that the opponent's lane, 4 units farther away, stands higher
/// on screen than the player's by more than a vehicle's height: both racers show whole. The course runs through the
/// middle of the band between the top strip and the drawing pad. The main camera's brain puts the camera where it says.
/// </summary>
public static class RaceCamera
{
    public const float FieldOfView = 40f;

    /// <summary>Degrees the camera looks down from the horizontal.</summary>
    public const float Elevation = 36f;

    /// <summary>The camera's distance from its aim point; at the field of view on a portrait screen it frames about 16.5 units of course.</summary>
    public const float Distance = 40f;

    /// <summary>The middle of the view lies this far ahead of the vehicle: about 5 behind and 11 ahead.</summary>
    public const float Lead = 3f;

    /// <summary>
    /// The aim point's height under the vehicle: the screen's middle lies below the band between the top strip and
    /// the pad, so aiming low lifts both lanes into that band.
    /// </summary>
    public const float AimDrop = 0.6f;

    /// <summary>The camera's offset from the point it follows, for a camera <paramref name="distance"/> from its aim.</summary>
    public static Vector3 FollowOffset(float distance, float elevation, float aimDrop, float lead)
    {
        float angle = elevation * MathF.PI / 180f;
        return new Vector3(distance * MathF.Cos(angle), (distance * MathF.Sin(angle)) - aimDrop, lead);
    }

    public static VirtualCamera Build(GameObject mainCamera, VehicleTemplate player)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(player);
        var target = Target(player);
        var offset = FollowOffset(Distance, Elevation, AimDrop, Lead);
        var lookOffset = new Vector3(0f, -AimDrop, Lead);

        // The first frame already shows the race as the brain will hold it.
        var position = target.Position + offset;
        mainCamera.Transform.SetPositionAndRotation(position, Rotations.LookRotation(target.Position + lookOffset - position, Vector3.UnitY));
        if (mainCamera.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = FieldOfView;
        }

        mainCamera.AddComponent<CameraBrain>();
        var follow = new GameObject("Race Camera").AddComponent<VirtualCamera>();
        follow.Follow = target;
        follow.FollowOffset = offset;
        follow.LookAt = target;
        follow.LookAtOffset = lookOffset;
        follow.FollowDamping = 0.3f;
        follow.FieldOfView = FieldOfView;
        return follow;
    }

    /// <summary>The point the race cameras follow: the player's vehicle, kept to the course when the vehicle falls.</summary>
    private static Transform Target(VehicleTemplate player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var follower = new GameObject("Race Camera Target").AddComponent<CameraFollowTarget>();
        follower.target = player.Root.Transform;
        follower.ground = player.RailFinder;
        follower.Snap();
        return follower.Transform;
    }
}
