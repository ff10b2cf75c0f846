using Platform.Core;
using Platform.Logging;

namespace Quendral.Softy;

/// <summary>The copying step both fragment generators share.</summary>
internal static class SoftyFragmentLayout
{
    /// <summary>Copies the template under <paramref name="parent"/> (its pose taken relative to it) and moves the copy to <paramref name="position"/>; null (the copy removed) when the template makes no fragment.</summary>
    public static SoftyFragment? InstantiateFragment(Template template, Transform parent, Vector3 position)
    {
        var copy = EngineObject.Instantiate(template, parent);
        copy.Transform.Position = position;
        var fragment = copy.GetComponent<SoftyFragment>();
        if (fragment is null)
        {
            Log.Error($"The fragment template '{template.Name}' has no soft-body fragment on its root; nothing is laid out.");
            EngineObject.DestroyImmediate(copy);
        }

        return fragment;
    }
}
