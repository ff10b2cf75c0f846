using Platform.Core;

/// <summary>Marks the opponent's vehicle.</summary>
public class AIActor : Behaviour
{
}
