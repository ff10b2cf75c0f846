using Platform.Core;

/// <summary>Holds a frame-rate setting for scene content; it does nothing by itself.</summary>
public sealed class FrameRateTester : Behaviour
{
    public int frameRate = 60;
}
