using Platform.Core;

namespace QuendralCore.Utils;

/// <summary>Keeps its object alive across scene loads. Every copy persists: there is no test for duplicates.</summary>
public sealed class PersistAcrossScenesObject : Behaviour
{
    protected override void Awake()
    {
        Transform.SetParent(null);
        DontDestroyOnLoad(GameObject);
    }
}
