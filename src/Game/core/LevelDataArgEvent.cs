using Platform.Events;
using QuendralCore;

/// <summary>A configurable event that carries one level.</summary>
public class LevelDataArgEvent : GameEvent<LevelData>
{
}
