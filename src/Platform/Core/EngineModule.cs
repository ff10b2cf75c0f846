namespace Platform.Core;

/// <summary>
/// A facility that takes part in the frame (physics, input, drawing, tweens). Modules run at the points of
/// the frame that <see cref="Engine"/> documents, in the order of the place each declares.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Where this module runs among the others in every phase of the frame.</summary>
    protected internal virtual ModuleOrder Order => ModuleOrder.Default;

    /// <summary>Start of the frame, before anything else: input and pointer events.</summary>
    protected internal virtual void BeginFrame()
    {
    }

    /// <summary>After the behaviours' fixed updates of one fixed step: the physics step and its notifications.</summary>
    protected internal virtual void FixedStep()
    {
    }

    /// <summary>After the behaviours' frame updates.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>After the behaviours' late updates.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Drawing of the frame.</summary>
    protected internal virtual void Render()
    {
    }

    /// <summary>After deferred destructions: the frame's last work.</summary>
    protected internal virtual void EndFrame()
    {
    }

    /// <summary>The engine shuts down (after the application-quit notifications).</summary>
    protected internal virtual void Shutdown()
    {
    }
}
