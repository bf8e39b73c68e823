using Engine.Mathematics;
using Engine.UI;
using TestSupport;
using Random = TavikUtility.Runtime.RuntimeUtilities.Random;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class RandomTests : IDisposable
{
    private const int Draws = 2000;

    private readonly System.Random _saved = Random.s_Random;

    // The engine's float source belongs to a running engine.
    private readonly TestEngine _engine = new();

    public RandomTests()
    {
        Random.SetSeed(1234);
    }

    public void Dispose()
    {
        Random.s_Random = _saved;
        _engine.Dispose();
    }

    private static HashSet<T> Collect<T>(Func<T> draw) => Enumerable.Range(0, Draws).Select(_ => draw()).ToHashSet();

    private enum Suit
    {
        Clubs = 1,
        Diamonds = 5,
        Hearts = 7,
    }

    [Fact]
    public void Bounds_EveryRangeDraw_StaysInsideItsStatedRange()
    {
        Assert.Equal(5, Random.GetRandom(5, 5));
        Assert.Equal(5, Random.GetRandomInclusive(5, 5));
        Assert.Equal(0, Random.GetRandom(0));
        Assert.Equal([3, 4, 5, 6], Collect(() => Random.GetRandomInRange(7, 3)).Order());
        Assert.Equal([3, 4, 5, 6], Collect(() => Random.GetRandom(3, 7)).Order());
        Assert.Equal([3, 4, 5, 6, 7], Collect(() => Random.GetRandomInclusive(3, 7)).Order());
        Assert.Equal([0, 1, 2], Collect(() => Random.GetRandom(3L)).Order());
        Assert.Equal([int.MaxValue - 1, int.MaxValue], Collect(() => Random.GetRandomInclusive(int.MaxValue - 1, int.MaxValue)).Order());
        Assert.Equal([0L, 1L], Collect(() => Random.GetRandomInclusive(0L, 1L)).Order());
        Assert.Equal([long.MaxValue - 1, long.MaxValue], Collect(() => Random.GetRandomInclusive(long.MaxValue - 1, long.MaxValue)).Order());
        var fullRange = Collect(() => Random.GetRandomInclusive(long.MinValue, long.MaxValue));
        Assert.Contains(fullRange, v => v < int.MinValue);
        Assert.Contains(fullRange, v => v > int.MaxValue);
        Assert.All(Collect(Random.GetRandomDouble), d => Assert.True(d is >= 0d and < 1d));
        Assert.All(Collect(() => Random.GetRandom(2f, 3f)), f => Assert.InRange(f, 2f, 3f));
        Assert.All(Collect(() => Random.GetRandomInRange(3f, 2f)), f => Assert.InRange(f, 2f, 3f));
        Assert.Equal(2f, Random.GetRandom(2f, 2f));
    }

    [Fact]
    public void Bounds_InvalidArguments_RaiseTheGeneratorsError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Random.GetRandom(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Random.GetRandom(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Random.GetRandomInclusive(5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Random.GetRandomInclusive(5L, 3L));
    }

    [Fact]
    public void SetSeed_SameSeed_RepeatsSharedDrawsButNotEngineDraws()
    {
        List<object> Series()
        {
            var buffer = new byte[8];
            Random.GetRandomBytes(buffer);
            return
            [
                Random.GetRandom(), Random.GetRandom(1000), Random.GetRandom(-50, 50), Random.GetRandom(1L << 40),
                Random.GetRandomInclusive(1, 6), Random.GetRandomInclusive(-9L, 9L), Random.GetRandomDouble(),
                Random.Probability(50), Random.GetRandom<Suit>(), Convert.ToHexString(buffer),
            ];
        }
        float[] EngineSeries() => Enumerable.Range(0, 8).Select(_ => Random.GetRandom(0f, 1f)).ToArray();

        Random.SetSeed(77);
        var first = Series();
        var firstEngine = EngineSeries();
        Random.SetSeed(77);
        Assert.Equal(first, Series());
        Assert.NotEqual(firstEngine, EngineSeries());
    }

    [Fact]
    public void GetRandomList_Requests_GiveDistinctValuesInOneReusedList()
    {
        var first = Random.GetRandomList(3, 3);
        Assert.Equal([0, 1, 2], first.Order());
        var second = Random.GetRandomList(2, 3);
        Assert.Same(first, second);
        Assert.Empty(second);
        Assert.Empty(Random.GetRandomList(5, -1));
        var distinct = Random.GetRandomList(10, 6);
        Assert.Equal(6, distinct.Distinct().Count());
        Assert.All(distinct, v => Assert.InRange(v, 0, 9));
    }

    [Fact]
    public void WeightedPick_ScriptedDraws_PickByRunningSum()
    {
        string[] items = ["first", "second", "third"];
        var weights = new Dictionary<string, int> { ["first"] = 1, ["second"] = 0, ["third"] = 3 };
        var script = new ScriptedRandom().Then(4, 0).Then(4, 1).Then(4, 2).Then(4, 3);
        Random.s_Random = script;
        var picks = Enumerable.Range(0, 4).Select(_ => Random.GetRandom(items, s => weights[s])).ToArray();
        Assert.Equal(["first", "third", "third", "third"], picks);

        // No draw is made when nothing can be picked by weight.
        Assert.Equal("third", Random.GetRandom(items, _ => 0));
        Assert.Equal("third", Random.GetRandom(items, _ => -2));
        Assert.Equal(0, script.Remaining);
        Assert.Throws<InvalidOperationException>(() => Random.GetRandom(Array.Empty<string>(), _ => 1));
    }

    [Fact]
    public void WeightedPick_NegativeWeightsWithPositiveTotal_FallBackToLast()
    {
        // Total 1, draw 0: the running sum goes -5 then 1, so the second element is picked.
        Random.s_Random = new ScriptedRandom().Then(1, 0);
        Assert.Equal("b", Random.GetRandom(["a", "b", "c"], s => s == "a" ? -5 : s == "b" ? 6 : 0));
    }

    [Fact]
    public void KeyedProbability_Weights_PickAKeyByRunningSum()
    {
        var weights = new Dictionary<int, float> { [10] = 0f, [20] = 1f, [30] = 0f };
        Assert.All(Collect(() => Random.Probability(weights, [10, 20, 30], 1f)), key => Assert.Contains(key, new[] { 20, 0 }));
        Assert.Equal(0, Random.Probability(weights, [10, 30], 1f));
        Assert.Throws<KeyNotFoundException>(() => Random.Probability(weights, [99], 1f));
    }

    [Fact]
    public void Shuffles_ScriptedDraws_SwapFromTheEnd()
    {
        Random.s_Random = new ScriptedRandom().Then(3, 0).Then(2, 1);
        var list = new List<string> { "a", "b", "c" };
        Random.RealRandomList(list);
        Assert.Equal(["c", "b", "a"], list);

        Random.s_Random = new ScriptedRandom().Then(2, 0);
        int[] array = [1, 2, 3];
        Random.RealRandomArray(array, 2);
        Assert.Equal([2, 1, 3], array);

        // Fewer than two elements: no draw at all (the scripted generator would fail).
        Random.s_Random = new ScriptedRandom();
        var single = new List<int> { 7 };
        Random.RealRandomList(single);
        Random.RealRandomArray(array, 1);
        Assert.Equal([7], single);
        Assert.Equal([2, 1, 3], array);
    }

    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 2)]
    [InlineData(ImageFillMethod.Vertical, 2)]
    [InlineData(ImageFillMethod.RadialQuarter, 4)]
    [InlineData(ImageFillMethod.RadialHalf, 4)]
    [InlineData(ImageFillMethod.RadialFull, 4)]
    [InlineData((ImageFillMethod)99, 0)]
    public void GetRandomFillOrigin_FillMethod_DrawsOverItsOriginCount(ImageFillMethod method, int origins)
    {
        var script = new ScriptedRandom();
        if (origins > 0)
        {
            script.Then(origins, origins - 1);
        }
        Random.s_Random = script;
        Assert.Equal(System.Math.Max(0, origins - 1), Random.GetRandomFillOrigin(method));
        Assert.Equal(0, script.Remaining);
    }

    [Fact]
    public void GetRandomEnum_Draws_GiveOnlyDeclaredMembers() =>
        Assert.Equal([Suit.Clubs, Suit.Diamonds, Suit.Hearts], Collect(Random.GetRandom<Suit>).Order());

    [Fact]
    public void Probability_Percentages_ZeroNeverHundredAlways()
    {
        Assert.DoesNotContain(true, Collect(() => Random.Probability(0)));
        Assert.DoesNotContain(false, Collect(() => Random.Probability(100)));
        Assert.Equal([false, true], Collect(() => Random.Probability(50)).Order());
        Assert.DoesNotContain(true, Collect(() => Random.Probability(0d)));
        Assert.DoesNotContain(false, Collect(() => Random.Probability(1d)));
    }

    [Fact]
    public void Sequence_Refill_KeepsOneHundredPercentagesAndWrapsIndexes()
    {
        Random.RandomSequence();
        Random.RandomSequence();
        Assert.Equal(100, Random.Sequence.Count);
        Assert.All(Random.Sequence, v => Assert.InRange(v, 0, 99));
        Assert.Equal(Random.Sequence[50], Random.GetSequenceValue(250));
        Assert.Throws<ArgumentOutOfRangeException>(() => Random.GetSequenceValue(-1));
    }

    [Fact]
    public void EngineRandom_Reseed_RepeatsAndReachesBothEnds()
    {
        EngineRandom.Reseed(5);
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(-1f, 1f)).ToArray();
        EngineRandom.Reseed(5);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(-1f, 1f)));
        Assert.All(first, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(4f, EngineRandom.Range(4f, 4f));
    }
}
