namespace Platform;

/// <summary>Holds the engine's shared pool, so each engine run has its own.</summary>
internal sealed class DefaultPoolModule : EngineModule
{
    public ObjectPool Pool { get; } = new("Pool");
}
