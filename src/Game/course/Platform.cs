using Platform.Core;
using Platform.Events;

namespace Quendral.ParkourGeneration;

/// <summary>
/// The root of a course piece: where it ends (the next piece starts at its end marker), how often it may
/// appear while caps apply, and the signals that tell it which lane it was laid on.
/// </summary>
public class Platform : Behaviour
{
    /// <summary>How many times this piece may appear in one course while caps apply.</summary>
    public int maxCount = 2;

    /// <summary>The piece's kind; nothing in the game reads it.</summary>
    public PlatformType? platformType;

    /// <summary>Marker at the far end of the piece, where the next piece begins.</summary>
    public Transform? endPoint;

    /// <summary>Raised when the piece is accepted on the player's lane.</summary>
    public GameEvent OnInitAsCenter = new();

    /// <summary>Raised when a side-lane copy of the piece has loaded.</summary>
    public GameEvent OnInitAsOther = new();

    public int MaxCount => maxCount;

    public PlatformType? PlatformType => platformType;

    public Vector3 StartPoint => Transform.Position;

    /// <summary>The end marker's world position; the root's own position while no marker is set.</summary>
    public Vector3 EndPoint => Exists(endPoint) ? endPoint!.Position : Transform.Position;

    /// <summary>Along the race direction; a piece shorter than nothing could never bring the course nearer its end.</summary>
    public float Length => EndPoint.Z - StartPoint.Z;

    public void InitAsCenter() => OnInitAsCenter.Invoke();

    public void InitAsOther() => OnInitAsOther.Invoke();
}
