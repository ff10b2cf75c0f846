using Platform.Core;
using Platform.UI;

/// <summary>Fills the input record each frame from the on-screen joystick.</summary>
public class InputProviderNormalJoystick : Behaviour
{
    public Joystick? joystick;

    public PlayerInputData? playerInputData;

    protected override void Update() =>
        playerInputData?.Fill(joystick?.Horizontal ?? 0f, joystick?.Vertical ?? 0f);
}
