namespace Platform.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    SolidColor,

    /// <summary>Keep what earlier cameras drew; clear depth only.</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}
