namespace Platform.Events;

/// <summary>A configurable event that carries one object, or null.</summary>
public class ObjectArgEvent : GameEvent<object?>
{
}
