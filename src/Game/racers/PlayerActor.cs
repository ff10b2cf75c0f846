using Platform.Core;

/// <summary>Marks the player's vehicle, so pickups and traps can tell it from the opponent.</summary>
public class PlayerActor : Behaviour
{
}
