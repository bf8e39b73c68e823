/*
 * Measures two costs of the engine loop, prints them and hands them to BenchReport. The top-level
 * code takes medians of DeactivationCost for three placements of routines, then calls SteadyFrame
 * once. Each measurement opens and disposes its own Run, so it starts from a newly started engine.
 * The iterator functions supply the running routines and Updater the per-frame callbacks. Every
 * step advances by the same 1/60 s, while the costs themselves are read from Stopwatch and the GC
 * counters.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Loop;
using Engine.Routines;
using Engine.Scene;
using Engine.Time;

// Two loop costs with many routines running:
// 1. switching off a subtree of 200 behaviours while 2,000 routines run elsewhere, against the same with no routines
//    (target: ratio at most 2);
// 2. a steady frame of 1,000 updating behaviours and 2,000 routines (target: no managed allocation per frame).
const int SubtreeBehaviours = 200;
const int OtherBehaviours = 1_000;
const int Routines = 2_000;
const int Toggles = 400;
const int Rounds = 7;
const int SteadyFrames = 5_000;
var frame = TimeSpan.FromSeconds(1.0 / 60);

var withoutRoutines = Median(() => DeactivationCost(routinesElsewhere: 0, routinesInSubtree: 0));
var withRoutines = Median(() => DeactivationCost(routinesElsewhere: Routines, routinesInSubtree: 0));
// The total stays at 2,000 routines: 1,800 elsewhere plus one on each of the 200 subtree members.
// Only their placement differs from the case above.
var withOwnRoutines = Median(() => DeactivationCost(routinesElsewhere: Routines - SubtreeBehaviours, routinesInSubtree: SubtreeBehaviours));
Console.WriteLine($"deactivating {SubtreeBehaviours} behaviours: {withoutRoutines * 1e6:F1} us with no routines, {withRoutines * 1e6:F1} us under {Routines} routines elsewhere");
Console.WriteLine($"  ratio {withRoutines / withoutRoutines:F2} (target <= 2)");
BenchReport.Ratio($"loop: deactivating {SubtreeBehaviours} behaviours under {Routines:N0} routines vs no routines", withRoutines * 1e6, withoutRoutines * 1e6, "µs", 2);
Console.WriteLine($"  with one routine of each deactivated behaviour among the {Routines} (they end and dispose): {withOwnRoutines * 1e6:F1} us, ratio {withOwnRoutines / withoutRoutines:F2}");

var (bytesPerFrame, msPerFrame) = SteadyFrame();
Console.WriteLine($"steady frame, {OtherBehaviours} updating behaviours and {Routines} routines: {bytesPerFrame:F2} bytes allocated per frame over {SteadyFrames} frames (target 0), {msPerFrame:F3} ms per frame");
BenchReport.AtMost($"loop: steady frame, {OtherBehaviours:N0} behaviours + {Routines:N0} routines, allocation", bytesPerFrame, "B/frame", 0);

double Median(Func<double> measure)
{
    // The first call is thrown away as warm-up. The seven results that follow are sorted and the
    // one at index 7 / 2 = 3 is taken, so Rounds has to stay odd for that to be the true middle.
    measure();
    var values = Enumerable.Range(0, Rounds).Select(_ => measure()).Order().ToArray();
    return values[Rounds / 2];
}

// Seconds per deactivation of the subtree, averaged over the toggles.
double DeactivationCost(int routinesElsewhere, int routinesInSubtree)
{
    using var run = Run.Start();
    var others = Enumerable.Range(0, OtherBehaviours).Select(i => new SceneObject("other " + i).AddComponent<Updater>()).ToArray();
    for (var i = 0; i < routinesElsewhere; i++)
    {
        // The remainder deals the routines out in turn: 2,000 over 1,000 behaviours gives two
        // each, 1,800 gives two to the first 800 and one to the rest.
        others[i % others.Length].StartRoutine(Forever());
    }
    var root = new SceneObject("subtree");
    var members = new Updater[SubtreeBehaviours];
    for (var i = 0; i < SubtreeBehaviours; i++)
    {
        var child = new SceneObject("member " + i);
        child.Transform.SetParent(root.Transform);
        members[i] = child.AddComponent<Updater>();
    }
    // Stepping once here keeps first-frame work of the new objects out of the timed toggles.
    run.Runtime.Loop.Step(frame);
    GC.Collect();
    var total = 0L;
    for (var t = 0; t < Toggles; t++)
    {
        // Deactivation ends these routines, so each toggle has to start them again, outside the
        // timed span.
        for (var i = 0; i < routinesInSubtree; i++)
        {
            members[i].StartRoutine(Forever());
        }
        var start = Stopwatch.GetTimestamp();
        // Only the switch-off lies between the two timestamps. Switching back on and stepping are
        // untimed and restore the subtree for the next toggle.
        root.SetActive(false);
        total += Stopwatch.GetTimestamp() - start;
        root.SetActive(true);
        run.Runtime.Loop.Step(frame);
    }
    return (double)total / Stopwatch.Frequency / Toggles;
}

(double BytesPerFrame, double MsPerFrame) SteadyFrame()
{
    using var run = Run.Start();
    var behaviours = Enumerable.Range(0, OtherBehaviours).Select(i => new SceneObject("b " + i).AddComponent<Updater>()).ToArray();
    // The Delayed routines all yield this one object, so waiting again needs no new delay.
    var shared = new RoutineDelay(0.05f);
    for (var i = 0; i < Routines; i++)
    {
        var owner = behaviours[i % behaviours.Length];
        // Each kind gets 500 of the 2,000 routines. As 1,000 is a multiple of 4, a behaviour's two
        // routines are of the same kind: behaviour 1 owns routines 1 and 1,001, both Nested.
        owner.StartRoutine((i % 4) switch
        {
            0 => Delayed(shared),
            1 => Nested(),
            2 => AtFrameEnd(),
            _ => Forever(),
        });
    }
    // These 200 steps cover about 3.3 s of engine time, so the 0.05 s delays have come round many
    // times before counting starts.
    for (var i = 0; i < 200; i++)
    {
        run.Runtime.Loop.Step(frame);
    }
    GC.Collect();
    // The counter sees only this thread, which is also the one that calls Step.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    for (var i = 0; i < SteadyFrames; i++)
    {
        run.Runtime.Loop.Step(frame);
    }
    var elapsed = Stopwatch.GetElapsedTime(start);
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return ((double)allocated / SteadyFrames, elapsed.TotalMilliseconds / SteadyFrames);
}

static IEnumerator Forever()
{
    while (true)
    {
        yield return null;
    }
}

static IEnumerator Delayed(RoutineDelay delay)
{
    while (true)
    {
        yield return delay;
    }
}

static IEnumerator AtFrameEnd()
{
    // Made once, when the routine first runs, and then yielded again, so the allocation falls in
    // the warm-up steps.
    var end = new RoutineFrameEnd();
    while (true)
    {
        yield return end;
    }
}

static IEnumerator Nested()
{
    // The inner routine has no end, so the outer one stays at its single yield.
    var inner = Forever();
    yield return inner;
}

/// <summary>A behaviour with the per-frame callbacks a game's behaviour has.</summary>
internal sealed class Updater : SceneBehaviour
{
    public int Frames;

    private void OnSceneUpdate() => Frames++;

    private void OnSceneLateUpdate() => Frames++;
}

/// <summary>A headless engine run on a manual clock in a temporary folder.</summary>
internal sealed class Run : IDisposable
{
    private readonly string _folder;

    private Run(string folder, EngineRuntime runtime)
    {
        _folder = folder;
        Runtime = runtime;
    }

    public EngineRuntime Runtime { get; }

    public static Run Start()
    {
        // A new GUID for each run keeps the files of one engine apart from those of the next.
        var folder = Path.Combine(Path.GetTempPath(), "loop-bench", Guid.NewGuid().ToString("N"));
        var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder, Clock = new ManualClock() });
        return new Run(folder, runtime);
    }

    public void Dispose()
    {
        // The engine goes first so that it no longer uses the folder when it is deleted. The
        // delete throws if the folder does not exist.
        Runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
