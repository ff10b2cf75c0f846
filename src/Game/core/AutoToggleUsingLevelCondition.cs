using Platform.Core;
using QuendralCore;

/// <summary>Keeps its object only within a range of level numbers, decided once when it is created.</summary>
public sealed class AutoToggleUsingLevelCondition : Behaviour
{
    public LevelSystem? levelSystem;

    public int minLevelNumberToEnable;

    public int maxLevelNumberToEnable = int.MaxValue;

    protected override void Awake()
    {
        int level = levelSystem?.CurrentLevelNumber ?? LevelSaveManager.GetLevelNumber(1);
        GameObject.SetActive(minLevelNumberToEnable <= level && level <= maxLevelNumberToEnable);
    }
}
