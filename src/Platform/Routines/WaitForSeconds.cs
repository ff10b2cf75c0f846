namespace Platform.Routines;

/// <summary>Waits this many seconds of game time (stops while the time scale is 0). An instance can be reused.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
