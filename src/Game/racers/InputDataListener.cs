/*
 * While enabled, this component keeps two delegates subscribed to the input record, and each
 * passes the record's event on through an overridable callback.
 */
using Platform.Core;
using Platform.Events;

/// <summary>Re-raises the input record's tap and release events as events of this scene object.</summary>
public class InputDataListener : Behaviour
{
    public PlayerInputData? inputData;

    public GameEvent OnTapped = new();

    public GameEvent OnReleased = new();

    [NonSerialized]
    private Action? tapped;

    [NonSerialized]
    private Action? released;

    public virtual void OnTappedCallback() => OnTapped.Invoke();

    public virtual void OnReleasedCallback() => OnReleased.Invoke();

    protected override void OnEnable()
    {
        if (inputData is null)
        {
            return;
        }

        // Created on the first enable that finds a record, then reused, so later enables allocate
        // no delegates; a subclass's override is what gets bound.
        tapped ??= OnTappedCallback;
        released ??= OnReleasedCallback;
        inputData.OnTapped.AddListener(tapped);
        inputData.OnReleased.AddListener(released);
    }

    protected override void OnDisable()
    {
        if (inputData is null)
        {
            return;
        }

        // Null until some enable has found a record, in which case there is nothing to remove.
        if (tapped is not null)
        {
            inputData.OnTapped.RemoveListener(tapped);
        }

        if (released is not null)
        {
            inputData.OnReleased.RemoveListener(released);
        }
    }
}
