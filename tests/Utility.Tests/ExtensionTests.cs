using Engine.Jobs;
using Engine.Mathematics;
using Engine.Scene;
using TavikUtility.Runtime;
using TestSupport;
using Random = TavikUtility.Runtime.RuntimeUtilities.Random;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ExtensionTests
{
    private enum Labelled
    {
        [EnumLabel("第一")]
        First,
        Second,
    }

    [Flags]
    private enum Bits
    {
        A = 1,
        B = 2,
    }

    [Fact]
    public void Append_ExistingAndNewKeys_AddsOrAccumulates()
    {
        var counts = new Dictionary<string, int>();
        counts.Append("gold", 2);
        counts.Append("gold", 3);
        counts.Append("gems", 1);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 5, ["gems"] = 1 }, counts);

        var totals = new Dictionary<int, long> { [1] = long.MaxValue - 5 };
        totals.Append(1, 5L);
        Assert.Equal(long.MaxValue, totals[1]);

        var lists = new Dictionary<string, IList<int>>();
        lists.Append("a", 1);
        lists.Append("a", 2);
        Assert.Equal([1, 2], lists["a"]);
    }

    [Fact]
    public void Get_MissingKey_GivesDefault()
    {
        var map = new Dictionary<string, int> { ["x"] = 4 };
        Assert.Equal(4, map.Get("x"));
        Assert.Equal(0, map.Get("y"));
        Assert.Null(new Dictionary<int, string>().Get(1));
    }

    [Theory]
    [InlineData(0, "a")]
    [InlineData(4, "b")]
    [InlineData(5, "c")]
    [InlineData(int.MaxValue, "b")]
    public void GetRandomByValue_Value_PicksModuloCount(int value, string expected) =>
        Assert.Equal(expected, new List<string> { "a", "b", "c" }.GetRandom(value));

    [Fact]
    public void GetRandomByValue_NegativeOrEmpty_RaisesTheListsIndexError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int> { 1, 2, 3 }.GetRandom(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandom(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandom(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Array.Empty<int>().GetRandom(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandom());
    }

    [Fact]
    public void GetRandom_List_DrawsEveryIndexFromTheSharedGenerator()
    {
        var saved = Random.s_Random;
        try
        {
            Random.s_Random = new ScriptedRandom().Then(3, 2);
            Assert.Equal("c", new List<string> { "a", "b", "c" }.GetRandom());
        }
        finally
        {
            Random.s_Random = saved;
        }
    }

    [Fact]
    public void TakeWhileType_MixedSource_KeepsMatchingElementsLazily()
    {
        object[] mixed = [1, "a", 2, 3.5, 4];
        Assert.Equal([1, 2, 4], mixed.TakeWhileType<object, int>()!);
        Assert.Null(((IEnumerable<object>?)null).TakeWhileType<object, int>());

        var read = false;
        IEnumerable<object> Source()
        {
            read = true;
            yield return 1;
        }
        var lazy = Source().TakeWhileType<object, int>()!;
        Assert.False(read);
        Assert.Equal([1], lazy);
        Assert.True(read);
    }

    public static TheoryData<DateTime, DateTime, bool> YesterdayRows => new()
    {
        { new DateTime(2024, 3, 10, 8, 0, 0), new DateTime(2024, 3, 1, 23, 0, 0), true },
        { new DateTime(2024, 1, 1, 0, 0, 1), new DateTime(2023, 12, 31, 23, 59, 59), true },
        { new DateTime(2024, 3, 10, 23, 0, 0), new DateTime(2024, 3, 10, 1, 0, 0), false },
        { new DateTime(2024, 3, 10), new DateTime(2024, 3, 11), false },
        { new DateTime(2024, 3, 10, 0, 0, 0, DateTimeKind.Utc), new DateTime(2024, 3, 9, 0, 0, 0, DateTimeKind.Local), true },
    };

    [Theory]
    [MemberData(nameof(YesterdayRows))]
    public void IsYesterday_Dates_TrueForAnyEarlierDay(DateTime d1, DateTime d2, bool expected) =>
        Assert.Equal(expected, d1.IsYesterday(d2));

    [Fact]
    public void DateTimeParse_ExactPatternOnly()
    {
        var date = "2024-01-05".DateTimeParseYYYY_MM_DD();
        Assert.Equal(new DateTime(2024, 1, 5), date);
        Assert.Equal(DateTimeKind.Unspecified, date.Kind);
        Assert.Throws<FormatException>(() => "2024-1-5".DateTimeParseYYYY_MM_DD());
        Assert.Throws<FormatException>(() => "2024/01/05".DateTimeParseYYYY_MM_DD());
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#ff0000ff")]
    [InlineData(0f, 0f, 0f, 0f, "#00000000")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "#808080ff")]
    [InlineData(2f, -1f, 0.2f, 0.05f, "#ff00330d")]
    public void ToHex_Colour_GivesLowerCaseRgba(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, new Colour(r, g, b, a).ToHex());

    [Fact]
    public void ToColorRichText_ValueAndNull_WrapInColourTag()
    {
        Assert.Equal("<color=#ff0000ff>42</color>", 42.ToColorRichText(Colour.Red));
        Assert.Equal("<color=#ff0000ff></color>", ((object?)null).ToColorRichText(Colour.Red));
    }

    [Theory]
    [InlineData("12abc", "abc")]
    [InlineData("a-b c", "abc")]
    [InlineData("_1a", "_1a")]
    [InlineData("123", "")]
    [InlineData("!!", "")]
    [InlineData("张 三 丰", "张三丰")]
    [InlineData("１２号角", "号角")]
    [InlineData("9 lives 2", "lives2")]
    [InlineData("𠀀x", "𠀀x")]
    public void ConvertToAlphanumeric_Input_KeepsLettersDigitsUnderscoreWithoutLeadingDigits(string input, string expected) =>
        Assert.Equal(expected, input.ConvertToAlphanumeric());

    [Fact]
    public void ConvertToAlphanumeric_Null_RaisesNullReference() =>
        Assert.Throws<NullReferenceException>(() => ((string)null!).ConvertToAlphanumeric());

    [Fact]
    public void GetEnumLabel_Members_GiveLabelOrNullOrArgumentError()
    {
        Assert.Equal("第一", Labelled.First.GetEnumLabel());
        Assert.Null(Labelled.Second.GetEnumLabel());
        Assert.Throws<ArgumentException>(() => ((Labelled)7).GetEnumLabel());
        Assert.Throws<ArgumentException>(() => (Bits.A | Bits.B).GetEnumLabel());
    }

    [Theory]
    [InlineData(3, 3, 0, 3)]
    [InlineData(0, 10, 50, 5)]
    [InlineData(0, 10, 99, 9)]
    [InlineData(2, 12, 100, 12)]
    [InlineData(-10, 0, 55, -4)]
    public void RandomIntRange_Percentage_GivesPointAlongRange(int x, int y, int percent, int expected) =>
        Assert.Equal(expected, new Vec2Int(x, y).Random(percent));

    [Fact]
    public void RandomRanges_Draws_StayInsideInclusiveRange()
    {
        using var engine = new TestEngine();
        Assert.Equal(3, new Vec2Int(3, 3).Random());
        Assert.Equal([1, 2, 3], Enumerable.Range(0, 500).Select(_ => new Vec2Int(1, 3).Random()).Distinct().Order());
        Assert.All(Enumerable.Range(0, 500).Select(_ => new Vec2(-2f, 2f).Random()), v => Assert.InRange(v, -2f, 2f));
        Assert.Equal(2.5f, new Vec2(0f, 10f).Random(25));
        Assert.Equal(-5f, new Vec2(-10f, 0f).Random(50));
    }

    [Theory]
    [InlineData(1, 3, 1f, true)]
    [InlineData(1, 3, 3f, true)]
    [InlineData(1, 3, 0.99f, false)]
    [InlineData(1, 3, 3.01f, false)]
    public void IsInRange_Value_IncludesBothEnds(int x, int y, float value, bool expected)
    {
        Assert.Equal(expected, new Vec2Int(x, y).IsInRange(value));
        Assert.Equal(expected, new Vec2(x, y).IsInRange(value));
        if (value == MathF.Floor(value))
        {
            Assert.Equal(expected, new Vec2Int(x, y).IsInRange((int)value));
        }
    }

    [Fact]
    public async Task Combine_TwoJobs_CompletesWhenBoth()
    {
        using var firstGate = new ManualResetEventSlim();
        using var secondGate = new ManualResetEventSlim();
        var first = JobHandle.Schedule(() => firstGate.Wait(TimeSpan.FromSeconds(30)));
        var second = JobHandle.Schedule(() => secondGate.Wait(TimeSpan.FromSeconds(30)));
        var both = first.Combine(second);
        firstGate.Set();
        await first.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(both.IsCompleted);
        secondGate.Set();
        await both.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(both.IsCompleted);
        Assert.True(default(JobHandle).Combine(default).IsCompleted);
    }

    [Fact]
    public void IphoneXAdapt_Offset_MovesAnchoredPositionAlongX()
    {
        using var engine = new TestEngine();
        var rect = (RectTransform)SceneFixtures.RectObject("panel").Transform;
        rect.AnchoredPosition = new Vec2(1f, 2f);
        rect.IphoneXAdapt(3f);
        Assert.Equal(new Vec2(4f, 2f), rect.AnchoredPosition);
    }
}
