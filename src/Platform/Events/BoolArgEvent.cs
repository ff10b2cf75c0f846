namespace Platform.Events;

/// <summary>A configurable event that carries a bool value.</summary>
public class BoolArgEvent : GameEvent<bool>
{
}
