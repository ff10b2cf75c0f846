namespace Platform.Events;

/// <summary>A configurable event that carries a text value.</summary>
public class StringArgEvent : GameEvent<string>
{
}
