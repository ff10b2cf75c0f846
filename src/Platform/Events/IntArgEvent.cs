namespace Platform.Events;

/// <summary>A configurable event that carries an integer value.</summary>
public class IntArgEvent : GameEvent<int>
{
}
