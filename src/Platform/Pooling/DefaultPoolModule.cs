using Platform.Core;

namespace Platform.Pooling;

/// <summary>Holds the engine's shared pool, so each engine run has its own.</summary>
internal sealed class DefaultPoolModule : EngineModule
{
    protected internal override ModuleOrder Order => ModuleOrder.Pools;

    public ObjectPool Pool { get; } = new("Pool");
}
