/*
 * Pins down the seeded generator and the global one built on the same sequence, because stored
 * seeds must keep giving the same results. Raw outputs are compared with fixed numbers, then the
 * values derived from them, then saved and restored state. The remaining tests draw many values
 * from fixed seeds and check ranges and shapes, so a failure repeats exactly on the next run.
 */
using Platform.Randomness;

namespace Platform.Tests;

public class RandomTests
{
    // Worked out with the published C reference of splitmix64 and xoshiro128**; a change of
    // algorithm or seeding changes every level's course, so it must show up here.
    [Theory]
    [InlineData(0, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325, 1553311962 })]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 })]
    [InlineData(-7, new uint[] { 2770651774, 585381616, 711422325, 2297772603, 2628463860 })]
    public void SeedGivesThePinnedSequence(int seed, uint[] expected)
    {
        var random = new SeededRandom(seed);
        uint[] actual = new uint[expected.Length];
        for (int i = 0; i < actual.Length; i++)
        {
            actual[i] = random.NextUInt();
        }

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void DerivedValuesArePinnedToo()
    {
        var random = new SeededRandom(0);
        // Each of these three lines uses up one raw output, in the order pinned above for seed 0.
        // Value is the top 24 bits over 16777215, so multiplying gives back 3737715805 >> 8 =
        // 14600452.
        Assert.Equal(3737715805u >> 8, (uint)(random.Value * 16777215f));
        // An int range multiplies the raw output by the span and keeps the high 32 bits:
        // 2584255861 is about 0.6017 of 2^32, times 5 is 3.008, so the result is 3.
        Assert.Equal((int)(2584255861UL * 5 >> 32), random.Range(0, 5));
        Assert.Equal((2876756834u >> 8) / 16777215f * 10f, random.Range(0f, 10f), 1e-5f);
    }

    [Fact]
    public void SameSeedRepeatsAndSavedStateResumes()
    {
        var a = new SeededRandom(1234);
        var b = new SeededRandom(1234);
        RandomState? midway = null;
        var tail = new List<float>();
        for (int i = 0; i < 2000; i++)
        {
            if (i == 1000)
            {
                // Taken before this round's draws, so the first value in the tail belongs to round
                // 1000.
                midway = a.State;
            }

            Assert.Equal(a.Range(-50, 50), b.Range(-50, 50));
            Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
            Assert.Equal(a.InsideUnitSphere, b.InsideUnitSphere);
            Assert.Equal(a.Rotation, b.Rotation);
            Assert.Equal(a.NextDouble(), b.NextDouble());
            float value = a.Value;
            Assert.Equal(value, b.Value);
            if (i >= 1000)
            {
                tail.Add(value);
            }
        }

        // The seed 99 has no effect, as the saved state replaces what it set up.
        var resumed = new SeededRandom(99) { State = midway!.Value };
        for (int i = 0; i < 1000; i++)
        {
            // The same draws in the same order as above; leaving one out would shift the sequence
            // and every later Value would differ.
            _ = resumed.Range(-50, 50);
            _ = resumed.Range(-1f, 1f);
            _ = resumed.InsideUnitSphere;
            _ = resumed.Rotation;
            _ = resumed.NextDouble();
            Assert.Equal(tail[i], resumed.Value);
        }

        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
        // A default state is all zeros, from which a xoshiro generator would only ever produce
        // zeros, so it is rejected.
        Assert.Throws<ArgumentException>(() => resumed.State = default);
    }

    [Fact]
    public void GlobalGeneratorFollowsItsSeed()
    {
        // The global generator is shared by the whole process, so its state is put back even when
        // a check fails.
        RandomState saved = GameRandom.State;
        try
        {
            GameRandom.InitState(GameRandom.DefaultSeed);
            var reference = new SeededRandom(GameRandom.DefaultSeed);
            Assert.Equal(reference.Range(0, 1000), GameRandom.Range(0, 1000));
            Assert.Equal(reference.Value, GameRandom.Value);

            GameRandom.InitState(77);
            reference.InitState(77);
            Assert.Equal(reference.Range(2f, 3f), GameRandom.Range(2f, 3f));
            Assert.Equal(reference.OnUnitSphere, GameRandom.OnUnitSphere);
        }
        finally
        {
            GameRandom.State = saved;
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void IntRangeStaysInsideAndReachesEveryValue(int min, int max)
    {
        var random = new SeededRandom(5);
        var seen = new HashSet<int>();
        // The widest row has five values, so 500 draws reach them all with ease, and the fixed
        // seed keeps the outcome the same.
        for (int i = 0; i < 500; i++)
        {
            int value = random.Range(min, max);
            // The upper bound is exclusive: 10 to 11 can only give 10.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntRangeEdgeCases()
    {
        var random = new SeededRandom(6);
        Assert.Equal(5, random.Range(5, 5));
        // An empty or reversed int range returns its lower argument instead of throwing.
        Assert.Equal(5, random.Range(5, -5));
        bool sawNegative = false;
        bool sawPositive = false;
        for (int i = 0; i < 200; i++)
        {
            // This span is 2^32 - 1, too large for an int; seeing both signs shows that it did not
            // overflow.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            sawNegative |= value < 0;
            sawPositive |= value > 0;
            Assert.InRange(random.Next(), 0, int.MaxValue);
            // The upper limit is the largest double below 1, so 1 itself is excluded, unlike the
            // float Value, which may reach it.
            Assert.InRange(random.NextDouble(), 0.0, 0.9999999999999999);
        }

        Assert.True(sawNegative && sawPositive);
    }

    [Fact]
    public void FloatValuesStayInsideTheirShapes()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(0.1f, 0.3f), 0.1f, 0.3f);
            // Reversed float bounds still give a value between the two, whereas reversed ints
            // collapse to the first.
            Assert.InRange(random.Range(3f, -2f), -2f, 3f);
            Assert.Equal(4f, random.Range(4f, 4f));
            Assert.True(random.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.True(random.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.InRange(random.OnUnitSphere.Length(), 0.9999f, 1.0001f);
            Assert.InRange(random.Rotation.Length(), 0.9999f, 1.0001f);
        }
    }
}
