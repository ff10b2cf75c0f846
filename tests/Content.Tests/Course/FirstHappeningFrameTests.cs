using Content.Course;
using Content.Tests.Scenes;
using Platform.Core;
using Quendral.Sovanth;

namespace Content.Tests.Course;

/// <summary>
/// What the frame allocates in which a race first does something: the first boost, the first coin and the first
/// trap drop. What those need is made with the level, so none of them brings a collection mid-race.
/// </summary>
public sealed class FirstHappeningFrameTests
{
    // Such a frame makes nothing of its own; this leaves room for the runtime's one-off work on the thread, and is
    // still below the smallest thing that used to be made there (the trap's array of its balls, 424 B).
    private const long FrameBudget = 256;

    [Fact]
    public void TheFirstBoostCoinAndTrapOfARaceAllocateNoMoreThanASmallBudget()
    {
        // The first race in a process also pays the runtime's one-off work; the second shows what each race pays.
        Race();
        var firsts = Race();

        Assert.Equal(["boost", "coin", "trap"], firsts.Keys.Order());
        foreach (var (what, bytes) in firsts)
        {
            Assert.True(bytes <= FrameBudget, $"the frame of the first {what} allocated {bytes} B");
        }
    }

    // The bytes of the frame in which each thing first happened in a race over boosters, coins and traps.
    private static Dictionary<string, long> Race()
    {
        using var race = new RaceDriver();
        ContentSounds.Prepare();
        CourseChoice.OnlyPieces(race.Engine, [CoursePieces.BoosterStrip, CoursePieces.FlatCoins, CoursePieces.TrapBalls]);
        race.SaveLevel(6);
        race.Boot();

        var happened = new List<string>(64);
        race.Player.GetComponent<WheelPlatform>()!.OnBoostStarted.AddListener(() => happened.Add("boost"));
        foreach (var coin in GameObject.FindObjectsByType<CoinCollectable>())
        {
            coin.OnPlayerCollected.AddListener(() => happened.Add("coin"));
        }

        foreach (var trap in GameObject.FindObjectsByType<TrapBalls>())
        {
            trap.OnPlayerDropped.AddListener(() => happened.Add("trap"));
        }

        race.Draw(DrawnShape.Circle);
        happened.Clear();
        var firsts = new Dictionary<string, long>();
        for (int frame = 0; frame < 60 * 60 && firsts.Count < 3 && race.Results.Count == 0; frame++)
        {
            happened.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Engine.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (string what in happened)
            {
                firsts.TryAdd(what, bytes);
            }
        }

        Assert.Empty(race.Log.Errors);
        return firsts;
    }
}
