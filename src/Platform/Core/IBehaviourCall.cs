namespace Platform.Core;

/// <summary>A per-frame notification, as a type so that the update loops are specialised and allocation-free.</summary>
internal interface IBehaviourCall
{
    static abstract string Phase { get; }

    static abstract void Call(Behaviour b);
}
