using Platform.Core;

namespace QuendralCore.Utils;

/// <summary>
/// Base of a component the game wants exactly once. <see cref="Instance"/> finds or creates it; a later copy
/// removes its own object; with <see cref="persistAcrossScenes"/> the first one outlives scene loads.
/// A registered instance whose object was destroyed counts as absent (also one left behind by an engine
/// that has been disposed), so the next lookup or the next created copy takes its place.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    // A disposed engine has destroyed every object; the registration must not keep its object graph alive.
    static Singleton() => Engine.EngineDisposed += static _ =>
    {
        lock (m_Lock)
        {
            if (m_Instance is not null && m_Instance.IsDestroyed)
            {
                m_Instance = null;
            }
        }
    };

    /// <summary>Keeps the first instance alive across scene loads (as a root object).</summary>
    public bool persistAcrossScenes = true;

    // Set once the creation work has run, so an instance that Instance had to set up by hand (its object
    // was created while wake-up was held back) is not set up a second time when its Awake finally runs.
    [NonSerialized]
    private bool creationHandled;

    /// <summary>The one instance of T, found among the loaded scenes or created on demand.</summary>
    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (!Exists(m_Instance))
                {
                    m_Instance = GameObject.FindFirstObjectByType<T>();
                }

                if (!Exists(m_Instance))
                {
                    var go = new GameObject();
                    var created = (T)go.AddComponent(typeof(T));
                    if (!created.creationHandled)
                    {
                        // Wake-up is held back (a scene is being built): do the creation work now, as an
                        // immediate wake-up would have done.
                        created.HandleCreation();
                    }

                    m_Instance = created;
                    go.Name = typeof(T).FullName + " (Singleton)";
                }

                return m_Instance!;
            }
        }
    }

    /// <summary>True when the instance currently registered is this component.</summary>
    protected bool IsRegisteredInstance => ReferenceEquals(m_Instance, this);

    protected override void Awake() => HandleCreation();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
        {
            OnInstanceDestroyed();
        }
    }

    /// <summary>Runs once on the instance that becomes the registered one, after it was registered and made persistent.</summary>
    protected virtual void OnInstanceCreated()
    {
    }

    /// <summary>Runs when the registered instance is destroyed.</summary>
    protected virtual void OnInstanceDestroyed()
    {
    }

    private void HandleCreation()
    {
        if (creationHandled)
        {
            return;
        }

        creationHandled = true;
        if (!Exists(m_Instance))
        {
            m_Instance = (T)this;
            if (persistAcrossScenes)
            {
                Transform.SetParent(null);
                DontDestroyOnLoad(GameObject);
            }

            OnInstanceCreated();
        }
        else if (!ReferenceEquals(m_Instance, this))
        {
            Destroy(GameObject);
        }
    }
}
