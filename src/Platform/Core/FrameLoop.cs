using Platform.Clocks;
using Platform.Concurrency;
using Platform.Preferences;

namespace Platform.Core;

/// <summary>
/// One frame of an engine, in the order <see cref="Engine"/> documents: the clock, the modules' phases, the
/// scene operations that are due, the behaviours' starts and updates, the fixed steps, routines and awaited
/// continuations, and the frame's destructions. Nothing here allocates in a steady frame.
/// </summary>
internal sealed class FrameLoop(Engine engine, ObjectLifecycle lifecycle, SceneRegistry scenes, ModuleRegistry modules, MainThreadContext syncContext)
{
    private readonly IFrameClock clock = engine.Options.FixedFrameLength is { } length ? new VirtualClock(length) : new WallClock();

    public void RunFrame()
    {
        var time = engine.Time;
        time.BeginFrame(clock.Advance());
        modules.Run(ModuleRegistry.Phase.BeginFrame);
        scenes.ProcessSceneOperations();
        lifecycle.RunPendingStarts();
        RunFixedSteps();
        lifecycle.RunPendingStarts();
        lifecycle.Updates.RunUpdates();
        modules.Run(ModuleRegistry.Phase.Update);
        engine.Routines.ResumeFrame();
        syncContext.Pump();
        lifecycle.Updates.RunLateUpdates();
        modules.Run(ModuleRegistry.Phase.LateUpdate);
        modules.Run(ModuleRegistry.Phase.Render);
        engine.Routines.ResumeEndOfFrame();
        lifecycle.RunDestructions();
        modules.Run(ModuleRegistry.Phase.EndFrame);

        // The disk is not waited for in a frame: the quit waits for the last write.
        Settings.Store?.FlushInBackground();
    }

    private void RunFixedSteps()
    {
        var time = engine.Time;
        int steps = time.BeginFixedSteps(engine.Options.MaxFixedStepsPerFrame);
        for (int i = 0; i < steps; i++)
        {
            time.EnterFixedStep();
            if (i > 0)
            {
                lifecycle.RunPendingStarts();
            }

            lifecycle.Updates.RunFixedUpdates();
            modules.Run(ModuleRegistry.Phase.FixedStep);
            engine.Routines.ResumeFixed();
            time.ExitFixedStep();
        }
    }
}
