using System.Collections;

namespace Platform.Core;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle notifications. The engine calls only the
/// notifications a type overrides (<see cref="BehaviourKind"/>), so an empty base costs nothing per frame.
/// See <see cref="Engine"/> for the order of a frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal int serial;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal BehaviourKind kind = null!;
    internal Routine? firstRoutine;

    /// <summary>A disabled behaviour gets no frame, fixed or late updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsDestroyed)
            {
                return;
            }

            var engine = Engine.Current;
            if (engine is null || GameObject is not { } go || !go.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                engine.Lifecycle.EnableBehaviour(this);
            }
            else
            {
                engine.Lifecycle.DisableBehaviour(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy, with its enable handler run.</summary>
    public bool IsActiveAndEnabled => enableCalled;

    public Routine StartRoutine(IEnumerator routine) => Engine.RequireCurrent().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Engine.Current?.Routines.StopAll(this);

    internal void LinkRoutine(Routine routine)
    {
        routine.NextOfOwner = firstRoutine;
        if (firstRoutine is not null)
        {
            firstRoutine.PreviousOfOwner = routine;
        }

        firstRoutine = routine;
    }

    internal void UnlinkRoutine(Routine routine)
    {
        if (routine.PreviousOfOwner is { } prev)
        {
            prev.NextOfOwner = routine.NextOfOwner;
        }
        else if (ReferenceEquals(firstRoutine, routine))
        {
            firstRoutine = routine.NextOfOwner;
        }

        if (routine.NextOfOwner is { } next)
        {
            next.PreviousOfOwner = routine.PreviousOfOwner;
        }

        routine.NextOfOwner = null;
        routine.PreviousOfOwner = null;
    }

    /// <summary>The creation handler: once, when the component is added to an active object or its object first becomes active.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the component's first fixed or frame update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed, if its creation handler ran.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }
}
