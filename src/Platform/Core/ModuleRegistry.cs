namespace Platform.Core;

/// <summary>
/// The modules of one engine, kept in the order they declare (<see cref="EngineModule.Order"/>), and the
/// running of one phase of the frame over all of them. A module that throws is logged and the others still run.
/// </summary>
internal sealed class ModuleRegistry
{
    private readonly List<EngineModule> modules = [];

    // What each kind asked for last found, and the count of modules then: the screen's size, the time and the
    // physics are asked for hundreds of times a frame, and walking the modules with a type test each time adds
    // up. Room for more kinds than the engine has, so a kind asked for the first time mid-race makes no room.
    private EngineModule?[] found = new EngineModule?[64];
    private int[] foundAmong = new int[64];
    private static int kinds;

    public enum Phase
    {
        BeginFrame,
        FixedStep,
        Update,
        LateUpdate,
        Render,
        EndFrame,
        Shutdown,
    }

    public void Add(EngineModule module)
    {
        // After every module of the same place or an earlier one, so that a place keeps the order of adding.
        int at = modules.Count;
        while (at > 0 && modules[at - 1].Order > module.Order)
        {
            at--;
        }

        modules.Insert(at, module);
    }

    public T? Get<T>()
        where T : EngineModule
    {
        // Modules are only ever added, so an answer holds until the count changes (stored plus one: 0 is unasked).
        int kind = Kind<T>.Index;
        if (kind < foundAmong.Length && foundAmong[kind] == modules.Count + 1)
        {
            return System.Runtime.CompilerServices.Unsafe.As<T?>(found[kind]);
        }

        T? result = null;
        foreach (var m in modules)
        {
            if (m is T t)
            {
                result = t;
                break;
            }
        }

        if (kind >= foundAmong.Length)
        {
            Array.Resize(ref found, 2 * kind);
            Array.Resize(ref foundAmong, 2 * kind);
        }

        found[kind] = result;
        foundAmong[kind] = modules.Count + 1;
        return result;
    }

    private static class Kind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref kinds) - 1;
    }

    public void Run(Phase phase)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            var m = modules[i];
            try
            {
                switch (phase)
                {
                    case Phase.BeginFrame: m.BeginFrame(); break;
                    case Phase.FixedStep: m.FixedStep(); break;
                    case Phase.Update: m.Update(); break;
                    case Phase.LateUpdate: m.LateUpdate(); break;
                    case Phase.Render: m.Render(); break;
                    case Phase.EndFrame: m.EndFrame(); break;
                    case Phase.Shutdown: m.Shutdown(); break;
                }
            }
            catch (Exception e)
            {
                Engine.LogException(e, m, phase.ToString());
            }
        }
    }
}
