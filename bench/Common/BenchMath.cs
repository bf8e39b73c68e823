using System.Diagnostics;

/// <summary>The medians and timed rounds the benches share.</summary>
internal static class BenchMath
{
    /// <summary>The middle value (the upper one of an even count).</summary>
    public static T Median<T>(IEnumerable<T> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>Runs <paramref name="action"/> once to warm up, then <paramref name="rounds"/> times after a full collection each; the median time and bytes allocated of a round.</summary>
    public static (double Ms, long Bytes) Measure(Action action, int rounds)
    {
        action();
        var times = new List<double>();
        var bytes = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            action();
            times.Add(clock.Elapsed.TotalMilliseconds);
            bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - allocated);
        }
        return (Median(times), Median(bytes));
    }
}
