using Platform.Core;

/// <summary>Fills the input record each frame from the drag joystick, with the axes the joystick reads this very frame.</summary>
public class InputProviderSsJoystick : Behaviour
{
    public ScreenSpaceJoytick? joystick;

    public PlayerInputData? playerInputData;

    protected override void Update()
    {
        if (playerInputData is null)
        {
            return;
        }

        // Whichever of the two updates first, the record gets this frame's axes.
        joystick?.Sample();
        playerInputData.Fill(joystick?.Horizontal ?? 0f, joystick?.Vertical ?? 0f);
    }
}
