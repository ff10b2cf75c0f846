using Platform.Mathematics;
using Platform.Rendering;

namespace Content.Course;

/// <summary>For automated checks only: stands the race camera far back so that the first pieces of the course are in one picture.</summary>
public static class CourseOverview
{
    public static void Apply()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        // The race camera's brain would put the camera back behind the player after the frame's updates.
        if (camera.GetComponent<CameraBrain>() is { } brain)
        {
            brain.Enabled = false;
        }

        camera.Transform.SetPositionAndRotation(new Vector3(100f, 30f, 31f), Rotations.Euler(15f, -90f, 0f));
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 400f;
    }
}
