namespace QuendralCore.Utils;

/// <summary>A reference to a scene that content sets; the game only ever uses the scene's name.</summary>
public sealed class SceneField
{
    /// <summary>The scene asset as the editor holds it; the game never reads it.</summary>
    public object? m_sceneAsset;

    public string m_sceneName = string.Empty;

    public SceneField()
    {
    }

    public SceneField(string sceneName) => m_sceneName = sceneName ?? string.Empty;

    public string SceneName => m_sceneName;

    public static implicit operator string(SceneField? field) => field?.m_sceneName ?? string.Empty;

    public override string ToString() => m_sceneName;
}
