/*
 * Runs as top-level statements that build one widget scene, time it through the engine and through
 * hand-written Raylib calls, then time font atlas growth and hand over to MenuFrameBench.
 * BuildScene creates the engine objects and returns a plan of the same shapes, which MeasurePlain
 * replays, so the two sides stay comparable only while both are changed together. The runtime and
 * window must be open for the frame measurements and for the Raylib font and texture loads;
 * GlyphCost runs after they are disposed. ThreadCpu supplies the frame timings, Stopwatch the font
 * timings, and results go to the console and to BenchReport.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Engine.Window;
using Raylib_cs;
using Image = Engine.UI.Image;

// Two user-interface costs:
// 1. a frame of 20 open canvases of 50 widgets each (sprite images, colour blocks, buttons, texts) at 1280x720 through
//    the engine (input hit-test, layout, drawing), against a plain Raylib loop drawing the same rectangles, images and
//    texts; main-thread CPU time per frame (target: ratio at most 1.3) and managed allocation per frame (target 0);
// 2. adding 50 new CJK glyphs to a font atlas of 4,000 against adding them to an empty one (target: ratio at most 2);
// 3. the sample's main-menu frame after the player's first start against a plain Raylib loop drawing what it draws
//    (MenuFrameBench: target ratio at most 1.2 and no managed allocation per frame), with each stage's share.
// Needs a display: run under xvfb-run.
const int Canvases = 20;
const int WidgetsPerCanvas = 50;
const int WarmFrames = 120;
const int MeasuredFrames = 600;
const int Rounds = 5;
// Both sides draw this text, and PlainFont loads glyphs for exactly its characters, so a change
// here reaches the plain loop too.
const string Label = "物品 Item 12";
var fontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
var frame = TimeSpan.FromSeconds(1.0 / 60);

if (!WindowHost.HasDisplay())
{
    Console.Error.WriteLine("No display: run under xvfb-run.");
    BenchReport.Missing($"ui: frame of {Canvases} canvases x {WidgetsPerCanvas} widgets vs a plain Raylib loop", "no display (run under xvfb-run)", "≤ 1.3");
    return 1;
}

// "--menu" runs only the main-menu row.
if (args is ["--menu"])
{
    // The pattern matches a single argument exactly; "--menu" followed by anything else falls
    // through to the full run.
    return await MenuFrameBench.RunAsync();
}

// The random suffix keeps concurrent runs apart. The folder is deleted after the using block
// below, once host and runtime have let go of it; an exception on the way leaves it behind.
var folder = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
using (var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder, Headless = false, TargetFrameRate = 0, Clock = new SystemClock() }))
using (var host = new RaylibWindowHost("UI bench", 1280, 720, 0, overlay: null, fontPath))
{
    host.Attach(runtime);
    // Four bytes per pixel in RGBA order, 64 * 64 * 4 = 16,384 in total, the layout PlainTexture
    // declares to Raylib. Red repeats every 255 pixels: pixel 254 has 254, pixel 255 has 0 again.
    var texture = new Texture("tile", 64, 64, Enumerable.Range(0, 64 * 64).SelectMany(i => new byte[] { (byte)(i % 255), 120, 200, 255 }).ToArray());
    var sprite = Sprite.Whole(texture);
    var plan = BuildScene(sprite);
    runtime.Loop.Step(frame);

    var engineCpu = new List<double>();
    var plainCpu = new List<double>();
    double bytesPerFrame = 0;
    // Loading a Raylib font uploads its atlas to the GPU, so this needs the open window, and the
    // unload below must come before the host is disposed.
    var plainFont = PlainFont(fontPath);
    // Engine and plain loop alternate within each round, so a slow drift of the machine falls on
    // both rather than on one side.
    for (var round = 0; round < Rounds; round++)
    {
        var (cpu, bytes) = MeasureEngine(runtime);
        engineCpu.Add(cpu);
        // Round 0 counts as zero, so one-time allocations there are ignored; after that the worst
        // round wins. One round allocating 60,000 bytes over its 600 frames is reported as 100
        // bytes per frame.
        bytesPerFrame = Math.Max(bytesPerFrame, round == 0 ? 0 : bytes);
        plainCpu.Add(MeasurePlain(plan, texture, plainFont));
    }
    Raylib.UnloadFont(plainFont);
    var engineMedian = BenchMath.Median(engineCpu);
    var plainMedian = BenchMath.Median(plainCpu);
    Console.WriteLine($"frame of {Canvases} canvases x {WidgetsPerCanvas} widgets at 1280x720, main-thread CPU per frame: engine {engineMedian * 1e3:F3} ms, plain Raylib {plainMedian * 1e3:F3} ms");
    Console.WriteLine($"  ratio {engineMedian / plainMedian:F2} (target <= 1.3)");
    Console.WriteLine($"  managed allocation per engine frame in steady state: {bytesPerFrame:F2} bytes (target 0)");
    BenchReport.Ratio($"ui: frame of {Canvases} canvases x {WidgetsPerCanvas} widgets at 1280x720 vs a plain Raylib loop, main-thread CPU", engineMedian * 1e3, plainMedian * 1e3, "ms", 1.3);
    BenchReport.AtMost($"ui: frame of {Canvases} canvases x {WidgetsPerCanvas} widgets, steady-state allocation", bytesPerFrame, "B/frame", 0);

    // The engine's own share: the same frames with a back end that draws nothing.
    var nothing = new NullBackend();
    var start = ThreadCpu.Seconds();
    // Calls the user interface directly instead of stepping the loop, so the other stages stay out
    // of this figure. The pointer rests at the centre of the 1280x720 window.
    for (var i = 0; i < MeasuredFrames; i++)
    {
        runtime.UserInterface.ProcessInput(new Engine.Input.InputFrame(new Vec2(640f, 360f), false));
        runtime.UserInterface.Render(nothing);
    }
    Console.WriteLine($"  of which the engine's own work (hit-test, layout, traversal, glyph layout; nothing drawn): {(ThreadCpu.Seconds() - start) / MeasuredFrames * 1e3:F3} ms");

    var reload = WholeReloadMs(fontPath);
    Console.WriteLine($"for comparison, reloading the whole font with 4,050 glyphs (the old way per new glyph): {reload:F1} ms");
}
Directory.Delete(folder, recursive: true);

var (toFull, toEmpty) = GlyphCost(fontPath);
Console.WriteLine($"adding 50 new CJK glyphs: {toFull * 1e3:F3} ms to an atlas of 4,000, {toEmpty * 1e3:F3} ms to an empty one");
Console.WriteLine($"  ratio {toFull / toEmpty:F2} (target <= 2)");
BenchReport.Ratio("ui: adding 50 new CJK glyphs to an atlas of 4,000 vs an empty one", toFull * 1e3, toEmpty * 1e3, "ms", 2);
// The exit code of a full run is the menu bench's result; the ratios above do not change it.
return await MenuFrameBench.RunAsync();

// Each widget adds one plan entry: kind 0 is the textured image, 1 a filled rectangle, 2 the
// label. Entries follow the rising sorting order of the canvases, because the plain loop paints in
// list order.
List<(int Kind, RenderRect Rect, Colour Colour)> BuildScene(Sprite sprite)
{
    var plan = new List<(int, RenderRect, Colour)>();
    var scene = SceneManager.ActiveScene;
    var canvasFile = SceneFile.Parse("""{"objects":[{"name":"Form","rect":true}]}""", "form");
    var widgetFile = SceneFile.Parse("""{"objects":[{"name":"W","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":0,"Y":0},"pivot":{"X":0,"Y":0}}}]}""", "widget");
    for (var c = 0; c < Canvases; c++)
    {
        var form = SceneFile.Instantiate(canvasFile, scene, null)[0];
        form.AddComponent<Canvas>().SortingOrder = c * 100;
        form.AddComponent<GraphicRaycaster>();
        for (var w = 0; w < WidgetsPerCanvas; w++)
        {
            var obj = SceneFile.Instantiate(widgetFile, scene, form.Transform)[0];
            var rect = (RectTransform)obj.Transform;
            // Ten widgets per row, five rows, each canvas shifted by 2 pixels. For c = 3 and w =
            // 37, x = 20 + 7 * 124 + 6 = 894 and y = 20 + 3 * 136 + 6 = 434.
            var x = 20f + ((w % 10) * 124f) + (c * 2f);
            var y = 20f + ((w / 10) * 136f) + (c * 2f);
            rect.AnchoredPosition = new Vec2(x, y);
            rect.SizeDelta = new Vec2(110f, 40f);
            // The widget is anchored at the bottom left with y upwards, while Raylib measures from
            // the top, so y is flipped and the height taken off: 434 becomes 720 - 434 - 40 = 246.
            var screen = new RenderRect(x, 720f - y - 40f, 110f, 40f);
            var colour = new Colour(0.2f + (w % 5 * 0.1f), 0.4f, 0.6f, 1f);
            // Fifty widgets give 13 images, 13 colour blocks, 12 buttons and 12 texts per canvas.
            switch (w % 4)
            {
                case 0:
                    obj.AddComponent<Image>().Sprite = sprite;
                    plan.Add((0, screen, Colour.White));
                    break;
                case 1:
                    obj.AddComponent<Image>().Color = colour;
                    plan.Add((1, screen, colour));
                    break;
                case 2:
                    obj.AddComponent<Image>().Color = colour;
                    obj.AddComponent<Button>();
                    // A button looks like a colour block to the plain loop; its interaction cost
                    // exists on the engine side alone.
                    plan.Add((1, screen, colour));
                    break;
                default:
                    var text = obj.AddComponent<Text>();
                    text.Content = Label;
                    text.FontSize = 16;
                    // Keeps the label from wrapping, as DrawTextEx does not wrap either.
                    text.HorizontalOverflow = HorizontalWrapMode.Overflow;
                    plan.Add((2, screen, Colour.White));
                    break;
            }
        }
    }
    return plan;
}

(double Cpu, double Bytes) MeasureEngine(EngineRuntime runtime)
{
    for (var i = 0; i < WarmFrames; i++)
    {
        runtime.Loop.Step(frame);
    }
    // Both counters cover the calling thread only, so work on other threads is not seen. The
    // allocation window encloses the CPU window, and the warm-up frames above stay outside both.
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var start = ThreadCpu.Seconds();
    for (var i = 0; i < MeasuredFrames; i++)
    {
        runtime.Loop.Step(frame);
    }
    var cpu = (ThreadCpu.Seconds() - start) / MeasuredFrames;
    return (cpu, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / MeasuredFrames);
}

double MeasurePlain(List<(int Kind, RenderRect Rect, Colour Colour)> plan, Texture texture, Font font)
{
    var gpu = PlainTexture(texture);
    try
    {
        double cpu = 0;
        // Pass 0 is the warm-up; its result is overwritten, so the method returns the per-frame
        // time of pass 1.
        for (var pass = 0; pass < 2; pass++)
        {
            var frames = pass == 0 ? WarmFrames : MeasuredFrames;
            var start = ThreadCpu.Seconds();
            for (var i = 0; i < frames; i++)
            {
                // The results are discarded: the calls give the plain loop a share of input
                // polling.
                _ = Raylib.GetMousePosition();
                _ = Raylib.IsMouseButtonDown(MouseButton.Left);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 38, 255));
                foreach (var (kind, r, c) in plan)
                {
                    var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                    // The cast truncates and expects channels from 0 to 1, as the plan holds; 0.2
                    // becomes 51.
                    var colour = new Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
                    switch (kind)
                    {
                        case 0:
                            // The source rectangle spans the whole tile and must follow its size
                            // if that changes.
                            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, 64, 64), rect, Vector2.Zero, 0f, colour);
                            break;
                        case 1:
                            Raylib.DrawRectangleRec(rect, colour);
                            break;
                        default:
                            Raylib.DrawTextEx(font, Label, new Vector2(r.X, r.Y), 16, 0, colour);
                            break;
                    }
                }
                // Presenting the frame may block; thread CPU time leaves out time spent asleep,
                // which wall time would include.
                Raylib.EndDrawing();
            }
            cpu = (ThreadCpu.Seconds() - start) / frames;
        }
        return cpu;
    }
    finally
    {
        Raylib.UnloadTexture(gpu);
    }
}

static unsafe Texture2D PlainTexture(Texture texture)
{
    // Pinning stops the garbage collector from moving the array while Raylib reads it. The upload
    // finishes before the call returns, so the pin can end there. The image must not be passed to
    // UnloadImage, since its pixels are managed memory.
    fixed (byte* pixels = texture.Pixels)
    {
        var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return Raylib.LoadTextureFromImage(image);
    }
}

static Font PlainFont(string path)
{
    // Runes give whole code points even for surrogate pairs. The label's ten characters yield nine
    // entries, as the space occurs twice.
    var codepoints = Label.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
    var data = File.ReadAllBytes(path);
    return Raylib.LoadFontFromMemory(".ttf", data, FontFace.BaseSize, codepoints, codepoints.Length);
}

static double WholeReloadMs(string path)
{
    // U+4E00 to U+5DD1, the 4,000 glyphs GlyphCost preloads plus its first 50 fresh ones. The file
    // is read before the clock starts.
    var codepoints = Enumerable.Range(0x4E00, 4050).ToArray();
    var data = File.ReadAllBytes(path);
    var start = Stopwatch.GetTimestamp();
    var font = Raylib.LoadFontFromMemory(".ttf", data, FontFace.BaseSize, codepoints, codepoints.Length);
    var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    Raylib.UnloadFont(font);
    return ms;
}

static (double ToFull, double ToEmpty) GlyphCost(string path)
{
    var data = File.ReadAllBytes(path);
    var full = new List<double>();
    var empty = new List<double>();
    var big = new FontFace("big", data);
    // The highest code point used in this method is U+5F61, so the cast to char loses nothing.
    var first = string.Concat(Enumerable.Range(0x4E00, 4000).Select(c => (char)c));
    big.EnsureGlyphs(first, 0, first.Length);
    // The large atlas keeps what it gains: it holds 4,000 glyphs before round 0 and 4,400 before
    // round 8. Round 0 adds U+5DA0 to U+5DD1.
    for (var round = 0; round < 9; round++)
    {
        // Fresh characters each round, the same ones for both atlases.
        var fresh = string.Concat(Enumerable.Range(0x4E00 + 4000 + (round * 50), 50).Select(c => (char)c));
        // A new face each round, made before the clock starts, so its atlas is empty when timed.
        var small = new FontFace("small", data);
        var start = Stopwatch.GetTimestamp();
        big.EnsureGlyphs(fresh, 0, fresh.Length);
        full.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
        start = Stopwatch.GetTimestamp();
        small.EnsureGlyphs(fresh, 0, fresh.Length);
        empty.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
    }
    return (BenchMath.Median(full), BenchMath.Median(empty));
}

/// <summary>A back end that draws nothing, to time the engine's side alone.</summary>
internal sealed class NullBackend : IRenderBackend
{
    public void BeginFrame(int width, int height, Colour clear)
    {
    }

    public void FillRectangle(RenderRect rect, Colour colour)
    {
    }

    public void DrawTexture(Texture texture, RenderRect source, RenderRect destination, Colour tint)
    {
    }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint)
    {
    }

    public void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour)
    {
    }

    public void DrawText(FontFace font, ReadOnlySpan<char> text, float x, float y, float size, Colour colour)
    {
    }

    public void PushClip(RenderRect rect)
    {
    }

    public void PopClip()
    {
    }

    public void SetRenderTarget(RenderTexture? target) { }

    public void SetViewport(RenderRect pixels) { }

    public void ClearTarget(bool clearDepth, bool clearColour, Colour colour) { }

    public void SetViewProjection(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection) { }

    public void DrawRenderer(Renderer renderer, Engine.Render.Material material) { }

    public void DrawRenderTexture(RenderTexture texture, RenderRect destination, Colour tint) { }

    public void BeginSample(string name) { }

    public void EndSample(string name) { }

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>CPU time of the calling thread, from the system's per-thread clock.</summary>
internal static class ThreadCpu
{
    /// <summary>
    /// The clock's number on Linux.
    /// </summary>
    private const int ClockThreadCpuTime = 3;

    /// <summary>
    /// The value is a running total for the calling thread, so only the difference of two readings
    /// on the same thread means anything.
    /// </summary>
    public static double Seconds()
    {
        if (clock_gettime(ClockThreadCpuTime, out var spec) != 0)
        {
            throw new InvalidOperationException("The thread CPU clock cannot be read.");
        }
        // 2 seconds and 500,000,000 nanoseconds give 2.5.
        return spec.Seconds + (spec.Nanoseconds / 1e9);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec spec);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// Field order and width must match the native timespec of 64-bit Linux, which
        /// clock_gettime fills in directly.
        /// </summary>
        public long Seconds;
        public long Nanoseconds;
    }
}
