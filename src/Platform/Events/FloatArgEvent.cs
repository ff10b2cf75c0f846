namespace Platform.Events;

/// <summary>A configurable event that carries a float value.</summary>
public class FloatArgEvent : GameEvent<float>
{
}
