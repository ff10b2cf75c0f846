using Platform.Core;
using Platform.UI;

namespace TestSupport;

/// <summary>The game's screen canvas as the tests build it: 1080×1920 canvas units, scaled to the screen.</summary>
public static class TestCanvas
{
    public static Canvas Create(string name = "Canvas", Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080f, 1920f);
        return go.AddComponent<Canvas>();
    }
}
