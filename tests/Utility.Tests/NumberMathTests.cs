using Engine.Mathematics;
using Math = TavikUtility.Runtime.RuntimeUtilities.Math;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class NumberMathTests
{
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(999.9, "999")]
    [InlineData(1000d, "1.00K")]
    [InlineData(1234d, "1.23K")]
    [InlineData(12345d, "12.3K")]
    [InlineData(123456d, "123K")]
    [InlineData(999999d, "999K")]
    [InlineData(99999.9, "100.0K")]
    [InlineData(1_500_000d, "1.50M")]
    [InlineData(2e9, "2.00B")]
    [InlineData(3e12, "3.00T")]
    [InlineData(1e15, "1.00AA")]
    [InlineData(4.5e16, "45.0AA")]
    [InlineData(-0.5, "0")]
    [InlineData(-1d, "-1")]
    [InlineData(-1234d, "-1.23K")]
    [InlineData(-4.999995, "-5")]
    [InlineData(4.999995, "4")]
    [InlineData(-999.5, "-999")]
    [InlineData(double.NegativeInfinity, "INF")]
    [InlineData(double.PositiveInfinity, "INF")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.MaxValue, "179T5")]
    public void GetDoubleString_Value_GivesShortForm(double x, string expected)
    {
        using var culture = new CultureScope("en-US");
        Assert.Equal(expected, Math.GetDoubleString(x));
    }

    [Fact]
    public void GetDoubleString_CommaCulture_UsesItsDecimalSeparator()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1,23K", Math.GetDoubleString(1234));
    }

    [Fact]
    public void GetDoubleStringBuilder_TwoCalls_ReuseTheThreadsBuilder()
    {
        using var culture = new CultureScope("en-US");
        var first = Math.GetDoubleStringBuilder(1000);
        var second = Math.GetDoubleStringBuilder(5);
        Assert.Same(first, second);
        Assert.Equal("5", second.ToString());
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(4, "T")]
    [InlineData(5, "AA")]
    [InlineData(30, "ZZ")]
    [InlineData(31, "AAA")]
    [InlineData(56, "ZZZ")]
    [InlineData(57, "A4")]
    [InlineData(82, "Z4")]
    [InlineData(83, "A5")]
    [InlineData(102, "T5")]
    [InlineData(108, "Z5")]
    [InlineData(109, "e327")]
    public void NumberSuffixes_Index_FollowsThePowerOfAThousandRule(int index, string expected)
    {
        Assert.Equal(110, Math.NumberSuffixes.Count);
        Assert.Equal(expected, Math.NumberSuffixes[index]);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(-1f, 1f, 45f)]
    public void Vector2ToAngle_Direction_CountsCounterClockwiseFromUp(float x, float y, float expected) =>
        Assert.Equal(expected, Math.Vector2ToAngle(new Vec2(x, y)), 3);

    [Theory]
    [InlineData(5, 1, 3, 3)]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 2)]
    [InlineData(0, 5, 3, 5)]
    [InlineData(4, 5, 3, 5)]
    public void MinMaxControl_Value_IsClampedWithTheLowerTestFirst(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Math.MinMaxControl(value, min, max));
        Assert.Equal(expected, Math.MinMaxControl((float)value, min, max));
    }

    [Fact]
    public void BubbleSort_Array_SortsInPlace()
    {
        int[] values = [3, 1, 2, -5, 3];
        Assert.Same(values, Math.BubbleSort(values));
        Assert.Equal([-5, 1, 2, 3, 3], values);
        Assert.Empty(Math.BubbleSort([]));
        Assert.Throws<NullReferenceException>(() => Math.BubbleSort(null!));
    }
}
