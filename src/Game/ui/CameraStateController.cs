using Platform.Core;
using Platform.Logging;
using Platform.Rendering;

namespace Quendral.Cameras;

/// <summary>Switches between the follow, level-end and finish cameras: the chosen one is raised to 1000 and the previous one lowered to 0.</summary>
public class CameraStateController : Behaviour
{
    public const int ActivePriority = 1000;

    public VirtualCamera? followCam;
    public VirtualCamera? levelEndCamera;
    public VirtualCamera? finishCamera;
    public VirtualCamera? activeCam;

    public void SwitchCamera(VirtualCamera? cam)
    {
        if (cam is null)
        {
            Log.Error($"The camera switch '{Name}' was given no camera.");
            return;
        }

        activeCam?.Priority = 0;
        activeCam = cam;
        cam.Priority = ActivePriority;
    }

    public void SwitchToFollowCam() => SwitchCamera(followCam);

    public void SwitchToLevelEndCamera() => SwitchCamera(levelEndCamera);

    public void SwitchToFinishCamera() => SwitchCamera(finishCamera);
}
