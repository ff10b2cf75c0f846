using Platform.Events;

namespace Quendral.Softy;

/// <summary>A configurable event that carries the fragment that broke off.</summary>
public class SoftyBreakArgEvent : GameEvent<SoftyFragment>
{
}
