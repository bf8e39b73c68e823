using Engine.Render;

namespace Orvane.Framework;

/// <summary>Sorts renderers in place, by sorting layer id, then by sorting order, with swaps only and no allocation.</summary>
/// <remarks>
/// Not stable: renderers with equal keys may change their relative order. The pivot is the last element of each
/// range; the smaller side of each split recurses and the larger one is looped on, so the depth stays logarithmic
/// even where already sorted input makes the time quadratic.
/// </remarks>
public static class NoGcSortRender
{
    /// <summary>Sorts the whole array; null or empty arrays are left alone.</summary>
    public static void QuickSort(Renderer[]? array)
    {
        if (array is null || array.Length < 2)
        {
            return;
        }
        QuickSort(array, 0, array.Length - 1);
    }

    /// <summary>Sorts the range <paramref name="left"/> to <paramref name="right"/>, both included.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range reaches outside the array.</exception>
    public static void QuickSort(Renderer[] array, int left, int right)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (left < right && (left < 0 || right >= array.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(right), $"The range {left}..{right} is outside the array of {array.Length}.");
        }
        while (left < right)
        {
            var p = Partition(array, left, right);
            if (p - left < right - p)
            {
                QuickSort(array, left, p - 1);
                left = p + 1;
            }
            else
            {
                QuickSort(array, p + 1, right);
                right = p - 1;
            }
        }
    }

    /// <summary>Puts the element at <paramref name="right"/> (the pivot) in its sorted place within the range and returns that place.</summary>
    public static int Partition(Renderer[] array, int left, int right)
    {
        var pivot = array[right];
        var pivotLayer = pivot.SortingLayerID;
        var pivotOrder = pivot.SortingOrder;
        var i = left - 1;
        for (var j = left; j < right; j++)
        {
            var item = array[j];
            var layer = item.SortingLayerID;
            if (layer < pivotLayer || (layer == pivotLayer && item.SortingOrder < pivotOrder))
            {
                i++;
                Swap(array, i, j);
            }
        }
        Swap(array, i + 1, right);
        return i + 1;
    }

    public static void Swap<T>(T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);
}
