using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        ArgumentNullException.ThrowIfNull(array);
        if (left < 0 || right >= array.Length || left > right)
        {
            throw new ArgumentOutOfRangeException(nameof(right), $"The range {left}..{right} is outside the array of {array.Length}.");
        }
        // The range is checked above; elements are only moved within the same array, so reading and writing through
        // a reference (no per-element bounds or covariance checks) is safe here.
        ref var first = ref MemoryMarshal.GetArrayDataReference(array);
        var pivot = Unsafe.Add(ref first, right);
        var pivotLayer = pivot.SortingLayerID;
        var pivotOrder = pivot.SortingOrder;
        var i = left - 1;
        for (var j = left; j < right; j++)
        {
            ref var slot = ref Unsafe.Add(ref first, j);
            var item = slot;
            var layer = item.SortingLayerID;
            if (layer < pivotLayer || (layer == pivotLayer && item.SortingOrder < pivotOrder))
            {
                i++;
                if (i != j)
                {
                    ref var target = ref Unsafe.Add(ref first, i);
                    slot = target;
                    target = item;
                }
            }
        }
        ref var place = ref Unsafe.Add(ref first, i + 1);
        Unsafe.Add(ref first, right) = place;
        place = pivot;
        return i + 1;
    }

    public static void Swap<T>(T[] array, int i, int j) => (array[i], array[j]) = (array[j], array[i]);
}
