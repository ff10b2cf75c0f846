namespace Platform.Core;

/// <summary>
/// The modules of one engine, kept in the order they declare (<see cref="EngineModule.Order"/>), and the
/// running of one phase of the frame over all of them. A module that throws is logged and the others still run.
/// </summary>
internal sealed class ModuleRegistry
{
    private readonly List<EngineModule> modules = [];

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
        foreach (var m in modules)
        {
            if (m is T t)
            {
                return t;
            }
        }

        return null;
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
