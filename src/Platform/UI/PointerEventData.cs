using Platform.Core;

namespace Platform.UI;

/// <summary>What a pointer notification knows: positions in screen pixels from the lower-left corner (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the current press (its down handler), if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object the pointer is over (the topmost raycast target).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The raycast target the press landed on.</summary>
    public GameObject? PressRaycastTarget { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Always 0: only the primary button takes part.</summary>
    public int Button => 0;
}
