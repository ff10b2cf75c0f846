using Platform.Core;
using Platform.Randomness;
using QuendralCore;

/// <summary>
/// Moves a piece's objects onto distinct anchor points drawn by a generator of its own, seeded with the level
/// number: a level always gets the same arrangement, and every copy of a piece in it the same one.
/// </summary>
public sealed class PlatformRandomPlacer : Behaviour
{
    public List<Transform> objects = [];

    public List<Transform> points = [];

    public LevelSystem? levelSystem;

    private List<Transform> availablePoints = [];

    protected override void Awake()
    {
        availablePoints = [.. points];
        var random = new SeededRandom(levelSystem?.CurrentLevelNumber ?? LevelSaveManager.GetLevelNumber(1));
        foreach (var placed in objects)
        {
            if (availablePoints.Count == 0)
            {
                break;
            }

            int i = random.Range(0, availablePoints.Count);
            if (Exists(placed) && Exists(availablePoints[i]))
            {
                placed.Position = availablePoints[i].Position;
            }

            availablePoints.RemoveAt(i);
        }
    }
}
