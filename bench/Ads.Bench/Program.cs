using System.Diagnostics;
using AdsPlatform.Runtime;
using Engine.Loop;
using Engine.Time;

// The hubs' hand-over: 10,000 raises from a worker thread drained in one frame, against 10,000 direct invokes of the
// same subscribers on the main thread. Prints the ratio and the bytes allocated per raise; the reference is our own
// code, so no target is judged.
const int Raises = 10_000;
const int Rounds = 7;
const int Subscribers = 3;
var frame = TimeSpan.FromSeconds(1.0 / 60);
var folder = Path.Combine(Path.GetTempPath(), "ads-bench", Guid.NewGuid().ToString("N"));
using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder, Clock = new ManualClock() });

var hub = new BannerEvent();
var sum = 0L;
// Each call adds the 9 characters of "placement" plus the subscriber's index, so one raise adds 9
// + 10 + 11 = 30 and a pass of 10,000 adds 300,000.
Action<string, bool>[] subscribers = [.. Enumerable.Range(0, Subscribers).Select(i => (Action<string, bool>)((p, ok) => sum += p.Length + (ok ? i : 0)))];
foreach (var subscriber in subscribers)
{
    hub.LoadResult += subscriber;
}
Action<string, bool> direct = (Action<string, bool>)Delegate.Combine(subscribers)!;

HandOver();
Direct();
var handOver = new List<(double Seconds, double Bytes)>();
var directTimes = new List<double>();
for (var r = 0; r < Rounds; r++)
{
    handOver.Add(HandOver());
    directTimes.Add(Direct());
}
var (handOverSeconds, bytes) = handOver.OrderBy(h => h.Seconds).ElementAt(Rounds / 2);
var directSeconds = directTimes.Order().ElementAt(Rounds / 2);
Console.WriteLine($"{Raises} raises from a worker thread, drained in one frame: {handOverSeconds * 1e3:F2} ms; {Raises} direct invokes on the main thread: {directSeconds * 1e3:F3} ms");
Console.WriteLine($"  ratio {handOverSeconds / directSeconds:F1}; {bytes:F0} bytes allocated per raise ({Subscribers} subscribers; checksum {sum % 10})");
BenchReport.Compare($"ads: {Raises:N0} hub raises from a worker thread drained in one frame vs direct invokes of the same subscribers (reference: our own code)", handOverSeconds * 1e3, directSeconds * 1e3, "ms");
BenchReport.Figure("ads: bytes allocated per hub raise", bytes, "B");
Directory.Delete(folder, recursive: true);

// Seconds from the first raise to the end of the draining frame, and bytes allocated per raise on every thread.
(double Seconds, double Bytes) HandOver()
{
    GC.Collect();
    // Counts every thread, because a count for the main thread alone would miss what the worker
    // allocates.
    var before = GC.GetTotalAllocatedBytes(precise: true);
    var start = Stopwatch.GetTimestamp();
    var worker = new Thread(() =>
    {
        for (var i = 0; i < Raises; i++)
        {
            hub.OnLoadResult("placement", true);
        }
    });
    worker.Start();
    // Joining first puts all the raises before the single step; stepping while the worker still
    // ran could leave some pending and trip the check below.
    worker.Join();
    runtime.Loop.Step(frame);
    var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
    if (runtime.MainThread.Pending != 0)
    {
        throw new InvalidOperationException("The raises were not drained in one frame.");
    }
    return (elapsed, (double)allocated / Raises);
}

double Direct()
{
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < Raises; i++)
    {
        direct("placement", true);
    }
    return Stopwatch.GetElapsedTime(start).TotalSeconds;
}
