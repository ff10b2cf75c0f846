/*
 * Ties a component to its owning scene object and forwards tag, transform and component lookups to
 * it. Attach stores the owner and has to come first: until then those forwarded members throw
 * InvalidOperationException through GameObject. Name and OwnerOrNull read the field directly, so
 * they also work on an unattached component.
 */
namespace Platform.Core;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Gives null instead of throwing, for callers that may meet a component before Attach.
    /// </summary>
    internal GameObject? OwnerOrNull => gameObject;

    /// <summary>
    /// Shares the owner's name instead of using the base class's own field, so renaming one
    /// component renames the object and changes what its other components report, ToString
    /// included.
    /// </summary>
    public override string Name
    {
        get => gameObject?.Name ?? string.Empty;
        set
        {
            // Without an owner there is nowhere to keep the name, so the assignment is dropped and
            // the getter goes on returning an empty string.
            if (gameObject is not null)
            {
                gameObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public void GetComponents<T>(List<T> results)
        where T : class => GameObject.GetComponents(results);

    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class => GameObject.GetComponentsInChildren(includeInactive, results);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called by the cloner after the fields were copied, so the copy can rebuild private run-time state.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }
}
