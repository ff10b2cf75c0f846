namespace Platform.Core;

/// <summary>
/// Where a module runs among the others, the same in every phase of the frame: a lower place first; modules
/// of one place run in the order they were added. The places follow what the frame needs: input is read
/// first, the UI takes its pointer events before presses reach colliders, and drawing comes last.
/// </summary>
public enum ModuleOrder
{
    /// <summary>Reads the pointer and keys of the frame.</summary>
    Input = 100,

    /// <summary>Pointer events over the UI; its immediate drawing list is cleared at the frame's end.</summary>
    UI = 200,

    /// <summary>Presses over colliders, those the UI did not take.</summary>
    ColliderPointer = 250,

    /// <summary>The physics step and its notifications.</summary>
    Physics = 300,

    /// <summary>The publisher service's own timers and callbacks.</summary>
    Publisher = 400,

    Audio = 500,

    Tweens = 600,

    /// <summary>Asset and scene loads completing.</summary>
    Assets = 700,

    Haptics = 800,

    Pools = 900,

    /// <summary>A module that declares no place of its own.</summary>
    Default = 1000,

    /// <summary>Drawing of the frame, after everything it shows has moved.</summary>
    Render = 2000,
}
