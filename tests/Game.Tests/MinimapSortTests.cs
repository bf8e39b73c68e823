using Engine.Render;
using Engine.Scene;
using Orvane.Framework;
using TestSupport;

namespace Game.Tests;

public sealed class MinimapSortTests
{
    public static TheoryData<int[], int[]> Tables => new()
    {
        // (layer id, order) pairs, flattened; expected order likewise.
        { [2, 0, 1, 5, 1, 3], [1, 3, 1, 5, 2, 0] },
        { [0, 0], [0, 0] },
        { [3, 1, 3, 1, 0, 9, -1, 4], [-1, 4, 0, 9, 3, 1, 3, 1] },
        { [1, 2, 1, 1, 1, 0, 0, 5, 0, 4], [0, 4, 0, 5, 1, 0, 1, 1, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void QuickSort_Table_SortsByLayerThenOrder(int[] keys, int[] expected)
    {
        using var engine = new TestEngine();
        var renderers = Make(keys.Length / 2, i => (keys[2 * i], keys[(2 * i) + 1]));

        NoGcSortRender.QuickSort(renderers);

        Assert.Equal(expected, renderers.SelectMany(r => new[] { r.SortingLayerID, r.SortingOrder }).ToArray());
    }

    [Fact]
    public void QuickSort_TenThousandSortedOnSmallStack_CompletesSorted()
    {
        using var engine = new TestEngine();
        var renderers = Make(10_000, i => (i / 100, i % 100));
        Exception? failure = null;

        // Sorted input splits off one element per partition: a recursion on the larger side would overflow 256 KiB.
        var thread = new Thread(() =>
        {
            try
            {
                NoGcSortRender.QuickSort(renderers);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
        }, 256 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "the sort did not finish");

        Assert.Null(failure);
        for (var i = 0; i < renderers.Length; i++)
        {
            Assert.Equal((i / 100, i % 100), (renderers[i].SortingLayerID, renderers[i].SortingOrder));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void QuickSort_NullEmptyOrSingle_LeavesTheArrayAlone(int count)
    {
        using var engine = new TestEngine();
        var renderers = count < 0 ? null : Make(count, i => (3, 1));
        var before = renderers?.ToArray();

        var failure = Record.Exception(() => NoGcSortRender.QuickSort(renderers));

        Assert.Null(failure);
        Assert.Equal(before, renderers);
    }

    private static SpriteRenderer[] Make(int count, Func<int, (int Layer, int Order)> key)
    {
        var root = new SceneObject("root");
        var result = new SpriteRenderer[count];
        for (var i = 0; i < count; i++)
        {
            var obj = new SceneObject("r" + i);
            obj.Transform.SetParent(root.Transform);
            var renderer = obj.AddComponent<SpriteRenderer>();
            (renderer.SortingLayerID, renderer.SortingOrder) = key(i);
            result[i] = renderer;
        }
        return result;
    }
}
