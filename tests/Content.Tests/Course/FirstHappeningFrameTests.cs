using Content.Course;
using Content.Tests.Scenes;
using Platform.Core;
using Quendral.Sovanth;

namespace Content.Tests.Course;

/// <summary>
/// What the frame allocates in which a race first does something: the first boost, the first coin and the first
/// trap drop, the opponent's first wheel swaps, scenery first shown as the racers come near, and the finish.
/// What those need is made with the level, so none of them brings a collection mid-race.
/// </summary>
public sealed class FirstHappeningFrameTests
{
    // Such a frame makes nothing of its own; this leaves room for the runtime's one-off work on the thread, and is
    // still below the smallest thing that used to be made there (the trap's array of its balls, 424 B).
    private const long FrameBudget = 256;

    // The frame a race ends in opens the result: the publisher stand-in writes its call log lines (about 1 KB)
    // and the panel's delayed opening is a routine (about 200 B). The listeners' own lists used to add 1.5 KB more.
    private const long FinishBudget = 1536;

    // The drawn wheel's mount and reveal, which make its mesh and colliders, are over by then.
    private const int FramesAfterTheDrawing = 30;

    [Fact]
    public void EveryFrameOfARaceAfterTheDrawingStaysWithinASmallBudgetAndTheFinishWithinItsOwn()
    {
        // A whole race on a course with scenery, whose opponent swaps wheel shapes six times or more: its first
        // swap once grew the physics world's and the wheel body's lists by about 10 KB, a swap to a shape not
        // mounted before grew its mount's list of children, and the first scenery shown grew its followers' list.
        Run();
        var (frames, swaps, swapCount, finish) = Run();

        Assert.True(swapCount >= 6, $"the opponent swapped {swapCount} times");
        var over = new List<string>();
        foreach (var (frame, bytes) in frames)
        {
            if (bytes > FrameBudget)
            {
                over.Add($"{frame}: {bytes} B{(swaps.Contains(frame) ? " (swap)" : string.Empty)}");
            }
        }

        Assert.True(over.Count == 0, $"race frames over {FrameBudget} B: {string.Join(", ", over)}");
        Assert.True(finish <= FinishBudget, $"the finish frame allocated {finish} B");
    }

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

    // The bytes of every frame of a race at level 6 from shortly after the drawing, the frames the opponent swapped
    // in, and the bytes of the frame the race ended in.
    private static (List<(int Frame, long Bytes)> Frames, HashSet<int> Swaps, int SwapCount, long Finish) Run()
    {
        using var race = new RaceDriver();
        ContentSounds.Prepare();
        race.SaveLevel(6);
        race.Boot();
        var swapped = new List<bool>(1) { false };
        foreach (var updater in GameObject.FindObjectsByType<AIRailsUpdater>())
        {
            updater.OnRailsUpdated.AddListener(() => swapped[0] = true);
        }

        race.Draw(DrawnShape.Circle);
        race.Engine.Step(FramesAfterTheDrawing);
        var frames = new List<(int, long)>(4096);
        var swaps = new HashSet<int>();
        long finish = -1;
        int swapCount = 0;
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            swapped[0] = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Engine.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (race.Results.Count > 0)
            {
                finish = bytes;
                break;
            }

            frames.Add((frame, bytes));
            if (swapped[0])
            {
                // What a swap brings in reaches the physics in the next frame's step.
                swapCount++;
                swaps.Add(frame);
                swaps.Add(frame + 1);
            }
        }

        Assert.Empty(race.Log.Errors);
        Assert.True(finish >= 0, "the race did not end in 90 seconds");
        return (frames, swaps, swapCount, finish);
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
