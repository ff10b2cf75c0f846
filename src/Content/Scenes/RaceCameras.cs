using Content.Templates;
using Platform.Core;
using Platform.Rendering;
using Quendral.Cameras;
using Quendral.Interactables;
using QuendralCore;

namespace Content.Scenes;

/// <summary>
/// The cameras beside the race camera and the switch between them: once the player's vehicle crosses the finish
/// line the finish camera follows it closer, over the multiplier gates; at a win the level-end camera comes in
/// closer still on the character, which leaves the vehicle to dance. Both wait at priority 0 under the race camera until then.
/// </summary>
public static class RaceCameras
{
    public const float FinishDistance = 30f;

    public const float LevelEndDistance = 16f;

    /// <summary>The nearer cameras look down less steeply: the lanes are behind the racers by then.</summary>
    public const float NearElevation = 20f;

    public static CameraStateController Build(VirtualCamera follow, VehicleTemplate player, Transform finishLine, ContentData data)
    {
        ArgumentNullException.ThrowIfNull(follow);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(finishLine);
        ArgumentNullException.ThrowIfNull(data);
        var controller = new GameObject("CameraStateController").AddComponent<CameraStateController>();
        controller.followCam = follow;
        // The race camera's target, which keeps to the course if the vehicle falls after the line.
        controller.finishCamera = Side("Finish Camera", follow.Follow ?? player.Root.Transform, FinishDistance, 2.5f);
        // The character leaves the vehicle to dance where it stands, so this one watches the character.
        var character = player.Root.Transform.Find("Character") ?? player.Root.Transform;
        controller.levelEndCamera = Side("Level End Camera", character, LevelEndDistance, 0f);

        var crossing = finishLine.GameObject.AddComponent<BasicInteractable>();
        crossing.tags = [ContentTags.Player];
        crossing.triggerEnterEvent.AddPersistentListener(_ => controller.SwitchToFinishCamera());
        var atWin = controller.GameObject.AddComponent<GameStateEventsListener>();
        atWin.gameStateEvents = data.GameStateEvents;
        atWin.OnGameWinEvent.AddPersistentListener(controller.SwitchToLevelEndCamera);
        return controller;
    }

    // From the side as the race camera looks, nearer; the aim drops with the distance so the racer keeps its band
    // of the screen between the top strip and the drawing pad.
    private static VirtualCamera Side(string name, Transform target, float distance, float lead)
    {
        var cam = new GameObject(name).AddComponent<VirtualCamera>();
        float drop = RaceCamera.AimDrop * distance / RaceCamera.Distance;
        cam.Follow = target;
        cam.FollowOffset = RaceCamera.FollowOffset(distance, NearElevation, drop, lead);
        cam.LookAt = target;
        cam.LookAtOffset = new Vector3(0f, -drop, lead);
        cam.FollowDamping = 0.3f;
        cam.FieldOfView = RaceCamera.FieldOfView;
        cam.Priority = 0;
        return cam;
    }
}
