namespace Content;

/// <summary>
/// The race camera: a virtual camera that follows the player's vehicle from the side (+x, a little above, looking
/// toward −x), framing about 12 units of course behind the vehicle and 20 ahead, with the vehicle in the band
/// between the top strip and the drawing pad. The main camera's brain puts the camera where it says.
/// </summary>
public static class RaceCamera
{
    public const float FieldOfView = 40f;

    /// <summary>The camera's distance from the player's lane; at the field of view on a portrait screen it frames 32 units of course.</summary>
    public const float Distance = 78f;

    public const float Height = 3f;

    /// <summary>The middle of the view lies this far ahead of the vehicle: 12 behind and 20 ahead.</summary>
    public const float Lead = 4f;

    /// <summary>The camera aims this far below the vehicle, which lifts it a little above the screen's middle, well clear of the pad.</summary>
    public const float AimDrop = 4.5f;

    public static VirtualCamera Build(GameObject mainCamera, GameObject player)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(player);
        // The first frame already shows the race as the brain will hold it.
        var position = player.Transform.Position + new Vector3(Distance, Height, Lead);
        var aim = player.Transform.Position + new Vector3(0f, -AimDrop, Lead);
        mainCamera.Transform.SetPositionAndRotation(position, Rotations.LookRotation(aim - position, Vector3.UnitY));
        if (mainCamera.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = FieldOfView;
        }

        mainCamera.AddComponent<CameraBrain>();
        var follow = new GameObject("Race Camera").AddComponent<VirtualCamera>();
        follow.Follow = player.Transform;
        follow.FollowOffset = new Vector3(Distance, Height, Lead);
        follow.LookAt = player.Transform;
        follow.LookAtOffset = new Vector3(0f, -AimDrop, Lead);
        follow.FollowDamping = 0.3f;
        follow.FieldOfView = FieldOfView;
        return follow;
    }
}
