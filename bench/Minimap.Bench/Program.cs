/*
 * Compares the engine's renderer sort with Array.Sort, then finds what the minimap pass allocates
 * per frame, and reports both through BenchReport. The sort part works on inactive renderers that
 * serve only as keys and are destroyed before the pass part builds its scene. The pass cost is a
 * difference: frames are stepped with the minimap shown, then hidden, and the averages are
 * subtracted. BenchHost supplies a NullBackend, whose draw count shows whether the pass did its
 * work. One seeded Random feeds both parts in sequence, so extra calls to it in the first change
 * the scene of the second.
 */
using System.Diagnostics;
using Engine.Input;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.Time;
using Engine.Window;
using Orvane.Framework;

// Two minimap costs, printed as ratios in one run:
// 1. NoGcSortRender.QuickSort of 100,000 renderers in random order against Array.Sort with a comparison on the same
//    keys (target: within 2 times; 0 bytes allocated by the in-place sort);
// 2. the minimap pass over 1,000 renderers, every frame, through the pipeline into a back end that draws nothing
//    (target: no managed allocation per frame in steady state; measured against the same frames with the minimap off,
//    so the loop's own per-frame cost is not counted).
const int SortCount = 100_000;
const int SortRounds = 7;
const int PassRenderers = 1_000;
const int WarmFrames = 120;
const int MeasuredFrames = 600;

var folder = Path.Combine(Path.GetTempPath(), "minimap-bench-" + Guid.NewGuid().ToString("N"));
using var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder, Headless = true, Clock = new ManualClock(), RandomSeed = 1 });
using var host = new BenchHost();
host.Attach(runtime);

// 1. The sort.
var random = new Random(20);
// Parent of all 100,000 sort objects, so that one DestroyImmediate call removes them before the
// frames are measured.
var sortRoot = new SceneObject("sort");
var master = new Renderer[SortCount];
for (var i = 0; i < SortCount; i++)
{
    var obj = new SceneObject("r");
    obj.Transform.SetParent(sortRoot.Transform);
    // Switched off before the renderer is added, so the renderer never belongs to an active
    // object.
    obj.SetActive(false);
    var renderer = obj.AddComponent<SpriteRenderer>();
    // Eight layers times 10,000 orders give 80,000 possible keys for 100,000 renderers, so equal
    // keys are certain and both sorts have to cope with them.
    renderer.SortingLayerID = random.Next(0, 8);
    renderer.SortingOrder = random.Next(0, 10_000);
    master[i] = renderer;
}
var work = new Renderer[SortCount];
// The layer decides first and the order only within a layer: (2, 9000) comes before (3, 5). Check
// tests the same rule, so the two must change together.
Comparison<Renderer> compare = static (a, b) => a.SortingLayerID != b.SortingLayerID ? a.SortingLayerID.CompareTo(b.SortingLayerID) : a.SortingOrder.CompareTo(b.SortingOrder);
var ours = new List<double>();
var reference = new List<double>();
long sortBytes = 0;
// Rounds -2 and -1 run but are not recorded; rounds 0 to 6 give the seven samples.
for (var round = -2; round < SortRounds; round++)
{
    // Both sorts work in place, so each needs a new copy of the unsorted order. Without the second
    // copy Array.Sort would receive sorted input.
    Array.Copy(master, work, SortCount);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    NoGcSortRender.QuickSort(work);
    var oursMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    // Runs after the clock and the byte counter have been read, so checking costs the result
    // nothing.
    Check(work);

    Array.Copy(master, work, SortCount);
    start = Stopwatch.GetTimestamp();
    Array.Sort(work, compare);
    var referenceMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    // The first rounds warm both sorts up (the JIT's own allocations land there).
    if (round >= 0)
    {
        ours.Add(oursMs);
        reference.Add(referenceMs);
        // The largest value is kept, not the median, so a single round that allocates is enough to
        // show.
        sortBytes = Math.Max(sortBytes, bytes);
    }
}
EngineObject.DestroyImmediate(sortRoot);

// 2. The pass, every frame.
using var texture = new RenderTexture("minimap", 256, 256);
var feature = new MiniMapRendererFeature();
feature.Settings.miniMapTexture = texture;
RenderPipeline.Current!.Renderer.AddFeature(feature);
var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
cameraObject.Transform.Position = new Vec3(0f, 0f, -10f);
// All mask bits but bit 8 are set. The minimap renderers are on layer 8, so the main camera leaves
// them out and the draws counted later come from the minimap pass.
cameraObject.AddComponent<Camera>().CullingMask = ~(1 << 8);
var material = new Material("flat");
var passRoot = new SceneObject("minimap root");
for (var i = 0; i < PassRenderers; i++)
{
    var obj = new SceneObject("m") { Layer = 8 };
    obj.Transform.SetParent(passRoot.Transform);
    obj.Transform.Position = new Vec3(random.Next(-50, 50), random.Next(-50, 50), 0f);
    var renderer = obj.AddComponent<SpriteRenderer>();
    renderer.SharedMaterial = material;
    renderer.SortingOrder = random.Next(0, 100);
}
var handler = new SceneObject("minimap").AddComponent<MiniMapHandler>();
handler.ShowOrHideMinimap(true, passRoot.Transform, 1f);
handler.NeedUpdateRenderers();
var frame = TimeSpan.FromSeconds(1.0 / 60);
for (var i = 0; i < WarmFrames; i++)
{
    runtime.Loop.Step(frame);
}
var backend = (NullBackend)host.RenderBackend;
// Draws is a running total, so the count from the warm-up frames has to be taken off later.
var drawsBefore = backend.Draws;
var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < MeasuredFrames; i++)
{
    runtime.Loop.Step(frame);
}
// Dividing by a double keeps fractions: 300 bytes over 600 frames show as 0.5, not 0.
var frameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)MeasuredFrames;
handler.ShowOrHideMinimap(false, null, 1f);
// A second warm-up, so that the work of hiding the minimap is not counted as idle cost.
for (var i = 0; i < WarmFrames; i++)
{
    runtime.Loop.Step(frame);
}
bytesBefore = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < MeasuredFrames; i++)
{
    runtime.Loop.Step(frame);
}
var idleBytes = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (double)MeasuredFrames;
var passBytes = frameBytes - idleBytes;
// The total is read after the hidden frames too, yet divided by the 600 shown ones. 600,000 draws
// give exactly 1,000 per frame, and a hidden minimap that still drew would push the figure above
// that.
var drawsPerFrame = (backend.Draws - drawsBefore) / (double)MeasuredFrames;

var ratio = BenchMath.Median(ours) / BenchMath.Median(reference);
Console.WriteLine($"sort of {SortCount:N0} renderers: QuickSort {BenchMath.Median(ours):F2} ms, Array.Sort {BenchMath.Median(reference):F2} ms, ratio {ratio:F2} (target <= 2), {sortBytes} bytes allocated (target 0)");
Console.WriteLine($"minimap pass over {PassRenderers:N0} renderers: {drawsPerFrame:F0} draws per frame, {passBytes:F1} bytes allocated per frame by the pass (target 0; the whole frame {frameBytes:F1}, the same frame with the minimap off {idleBytes:F1})");
BenchReport.Ratio($"minimap: QuickSort of {SortCount:N0} renderers vs Array.Sort", BenchMath.Median(ours), BenchMath.Median(reference), "ms", 2);
BenchReport.AtMost($"minimap: QuickSort of {SortCount:N0} renderers, bytes allocated", sortBytes, "B", 0);
// The allocation counts only if every renderer was drawn in each frame on average. With any other
// figure the row is reported as missing, since zero bytes from a pass that drew too little would
// prove nothing.
if (drawsPerFrame == PassRenderers)
{
    BenchReport.AtMost($"minimap: pass over {PassRenderers:N0} renderers, allocation by the pass", passBytes, "B/frame", 0);
}
else
{
    BenchReport.Missing($"minimap: pass over {PassRenderers:N0} renderers, allocation by the pass", $"{drawsPerFrame:F0} draws per frame instead of {PassRenderers}", "0 B/frame");
}
try
{
    // The runtime and host are disposed only when the program ends, after this point, so a file
    // still in use can make the delete fail. The folder is then left behind and the run still
    // succeeds.
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}
// A missed target is a row of the report, not a failed run.
return 0;

static void Check(Renderer[] sorted)
{
    // Comparing neighbours is enough to prove the whole order. Equal keys pass in either order, so
    // the sort need not be stable.
    for (var i = 1; i < sorted.Length; i++)
    {
        var (a, b) = (sorted[i - 1], sorted[i]);
        if (a.SortingLayerID > b.SortingLayerID || (a.SortingLayerID == b.SortingLayerID && a.SortingOrder > b.SortingOrder))
        {
            throw new InvalidOperationException("QuickSort left the renderers out of order.");
        }
    }
}

/// <summary>A host whose back end draws nothing, to measure the engine's side alone.</summary>
internal sealed class BenchHost() : WindowHostBase(null, null)
{
    public override bool CloseRequested => false;

    public override bool HasScreen => false;

    protected override IRenderBackend CreateRenderBackend() => new NullBackend();

    protected override IInputBackend CreateInputBackend() => new ScriptedInputBackend();

    public override void CaptureNextFrame(string pngPath) => throw new NotSupportedException();

    /// <summary>
    /// Returns at once, so the host adds no waiting to a frame.
    /// </summary>
    public override void WaitForNextFrame(TimeSpan frameElapsed)
    {
    }
}

/// <summary>Counts renderer draws and draws nothing.</summary>
internal sealed class NullBackend : IRenderBackend
{
    /// <summary>
    /// Raised by DrawRenderer alone; textures, text, polygons and render textures are not counted.
    /// </summary>
    public long Draws { get; private set; }

    public void BeginFrame(int width, int height, Colour clear) { }

    public void FillRectangle(RenderRect rect, Colour colour) { }

    public void DrawTexture(Texture texture, RenderRect source, RenderRect destination, Colour tint) { }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint) { }

    public void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour) { }

    public void PushClip(RenderRect rect) { }

    public void PopClip() { }

    public void SetRenderTarget(RenderTexture? target) { }

    public void SetViewport(RenderRect pixels) { }

    public void ClearTarget(bool clearDepth, bool clearColour, Colour colour) { }

    public void SetViewProjection(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection) { }

    public void DrawRenderer(Renderer renderer, Material material)
    {
        // Touch the geometry as a real back end does.
        _ = renderer.LocalVertices.Length + renderer.Triangles.Length;
        Draws++;
    }

    public void DrawRenderTexture(RenderTexture texture, RenderRect destination, Colour tint) { }

    public void BeginSample(string name) { }

    public void EndSample(string name) { }

    public void EndFrame() { }

    public void Dispose() { }
}
