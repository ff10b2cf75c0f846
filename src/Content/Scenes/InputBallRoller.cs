using Platform.Core;
using Platform.Simulation;

namespace Content.Scenes;

/// <summary>Rolls its ball by the player's input record: the horizontal axis pushes along <see cref="right"/>, the vertical along <see cref="forward"/>.</summary>
public sealed class InputBallRoller : Behaviour
{
    public PlayerInputData? input;

    public Body? body;

    /// <summary>The world direction a drag to the right pushes toward (the screen's right).</summary>
    public Vector3 right = Vector3.UnitX;

    /// <summary>The world direction a drag upward pushes toward (into the screen).</summary>
    public Vector3 forward = Vector3.UnitZ;

    /// <summary>Acceleration of a full axis, in units per second squared.</summary>
    public float push = 40f;

    protected override void FixedUpdate()
    {
        if (input is null || body is null)
        {
            return;
        }

        body.AddForce(((right * input.Horizontal) + (forward * input.Vertical)) * push, ForceMode.Acceleration);
    }
}
