using Platform.Core;
using Platform.Mathematics;
using Platform.Rendering;

namespace Content.Course;

/// <summary>Gives the race camera the level scene's sky colour when the level scene starts.</summary>
public sealed class EnvironmentSky : Behaviour
{
    public Color sky = Color.White;

    protected override void Start()
    {
        if (Camera.Main is { } camera)
        {
            camera.BackgroundColor = sky;
        }
    }
}
