namespace Content;

/// <summary>Rolls its ball by the player's input record: the horizontal axis pushes along x, the vertical along z.</summary>
public sealed class InputBallRoller : Behaviour
{
    public PlayerInputData? input;

    public Body? body;

    /// <summary>Acceleration of a full axis, in units per second squared.</summary>
    public float push = 40f;

    protected override void FixedUpdate()
    {
        if (input is null || body is null)
        {
            return;
        }

        body.AddForce(new Vector3(input.Horizontal, 0f, input.Vertical) * push, ForceMode.Acceleration);
    }
}
