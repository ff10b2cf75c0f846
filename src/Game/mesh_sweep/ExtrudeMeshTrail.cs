using Platform.Core;
using Platform.Mathematics;

/// <summary>
/// Turns its object smoothly to face the way it travels. Together with an extruder on the same object, the
/// sections laid take that heading, since each section is the object's full pose.
/// </summary>
public sealed class ExtrudeMeshTrail : Behaviour
{
    /// <summary>Rate, per second, of the turn toward the travel direction.</summary>
    public float rotationSpeed = 7.5f;

    /// <summary>Least movement, in world units, that counts as travel.</summary>
    public float spacingThreshold = 0.1f;

    /// <summary>Where the last travel was measured from.</summary>
    public Vector3 lastPosition;

    /// <summary>The rotation being turned toward.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    protected override void Awake()
    {
        lastPosition = Position;
        targetRotation = Rotation;
    }

    protected override void Update()
    {
        var position = Position;
        var travel = position - lastPosition;
        if (travel.LengthSquared() >= spacingThreshold * spacingThreshold)
        {
            targetRotation = Rotations.LookRotation(travel, Vector3.UnitY);
            lastPosition = position;
        }

        Rotation = Rotations.Slerp(Rotation, targetRotation, MathF.Min(Time.DeltaTime * rotationSpeed, 1f));
    }
}
