using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.UI;
using QuendralCore;

namespace Quendral.UI;

/// <summary>
/// The strip of the current zone of levels, set once at the start: the zone's own levels and, last, the next zone's
/// first, coloured as passed, current or other, with the connectors up to the current cell filled.
/// </summary>
public class LevelZoning : Behaviour
{
    public int zoningCount = 5;
    public bool setZoningBars;
    public List<Text> levelTexts = [];
    public List<Image> levelBlocks = [];
    public List<ProgressBar> levelBars = [];
    public LevelSystem? _levelSystem;
    public Color currentLevelColor = new(0f, 0f, 0f, 0f);
    public Color oldLevelColor = new(0f, 0f, 0f, 0f);
    public Color otherLevelColor = new(0f, 0f, 0f, 0f);

    private int count;

    /// <summary>The current level's place in its zone, from 0.</summary>
    public int Count => count;

    protected override void Start()
    {
        SetLevels();
        if (setZoningBars)
        {
            SetZoningBars();
        }
    }

    private void SetLevels()
    {
        if (_levelSystem is null || zoningCount < 1)
        {
            Log.Error($"The level strip '{Name}' has no level system or no levels in a zone.");
            return;
        }

        if (levelTexts.Count < zoningCount + 1 || levelBlocks.Count < zoningCount + 1)
        {
            Log.Error($"The level strip '{Name}' needs {zoningCount + 1} labels and {zoningCount + 1} cells.");
            return;
        }

        int n = _levelSystem.CurrentLevelNumber;
        count = (n - 1) % zoningCount;
        int zone = (n - 1) / zoningCount;
        for (int j = 0; j <= zoningCount; j++)
        {
            levelTexts[j].Value = ((zone * zoningCount) + j + 1).ToString(CultureInfo.InvariantCulture);
            levelBlocks[j].Color = otherLevelColor;
        }

        for (int j = 0; j < count; j++)
        {
            levelBlocks[j].Color = oldLevelColor;
        }

        levelBlocks[count].Color = currentLevelColor;
    }

    private void SetZoningBars()
    {
        if (levelBars.Count < count)
        {
            Log.Error($"The level strip '{Name}' has {levelBars.Count} connectors, too few to fill {count}.");
            return;
        }

        for (int j = 0; j < count; j++)
        {
            levelBars[j].SetProgress(1f);
        }
    }
}
