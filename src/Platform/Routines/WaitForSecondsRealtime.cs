namespace Platform.Routines;

/// <summary>Waits this many real seconds, whatever the time scale. An instance can be reused.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
