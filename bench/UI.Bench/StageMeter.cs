using Engine.Loop;
using Engine.Scene;

/// <summary>
/// Allocation and CPU of each stage of <see cref="EngineLoop.Step"/>, measured from outside the loop: the bench takes
/// the input, audio and render stages' owner slots with wrappers that call the real owners, and a behaviour updated
/// last marks the end of the update stage. Marks fall between stages, so stages without a hook of their own are
/// counted together.
/// </summary>
internal sealed class StageMeter : IFrameInput, IFrameAudio, IFrameRenderer
{
    private static readonly string[] s_names =
    [
        "time",
        "input (screen, mouse, hit-test, events)",
        "start + update (scene behaviours)",
        "routines, tweens, tasks",
        "audio",
        "late update",
        "render (pipeline, canvases, overlay)",
        "end of frame, destroy, settings",
    ];

    private readonly IFrameInput? _input;
    private readonly IFrameAudio? _audio;
    private readonly IFrameRenderer? _renderer;
    private readonly long[] _bytes = new long[s_names.Length];
    private readonly double[] _cpu = new double[s_names.Length];
    private long _markBytes;
    private double _markCpu;

    private StageMeter(IFrameInput? input, IFrameAudio? audio, IFrameRenderer? renderer)
    {
        (_input, _audio, _renderer) = (input, audio, renderer);
    }

    internal static StageMeter? Active { get; private set; }

    public bool HasFocus => _input?.HasFocus ?? true;

    /// <summary>Steps <paramref name="frames"/> frames through <paramref name="frame"/> with the meter in the loop; per stage, bytes and CPU seconds per frame.</summary>
    /// <remarks>Also prints how many of the frames allocated at all, and how much each.</remarks>
    public static List<(string Stage, double Bytes, double Cpu)> Measure(EngineRuntime runtime, Action frame, int frames)
    {
        var allocating = new long[frames];
        var began = 0.0;
        var loop = runtime.Loop;
        var meter = new StageMeter(loop.Input, loop.Audio, loop.Renderer);
        (loop.Input, loop.Audio, loop.Renderer) = (null, null, null);
        (loop.Input, loop.Audio, loop.Renderer) = (meter, meter, meter);
        var probe = new SceneObject("Bench stage probe");
        probe.AddComponent<UpdateProbe>();
        try
        {
            // The probe starts and joins the updaters first.
            frame();
            frame();
            Active = meter;
            Array.Clear(meter._bytes);
            Array.Clear(meter._cpu);
            began = runtime.Time.UnscaledTime;
            for (var i = 0; i < frames; i++)
            {
                meter.BeginFrame();
                var before = meter._markBytes;
                frame();
                meter.Mark(7);
                allocating[i] = meter._markBytes - before;
            }
        }
        finally
        {
            Active = null;
            SceneObject.Destroy(probe);
            (loop.Input, loop.Audio, loop.Renderer) = (null, null, null);
            (loop.Input, loop.Audio, loop.Renderer) = (meter._input, meter._audio, meter._renderer);
        }
        var allocated = allocating.Where(b => b != 0).ToArray();
        Console.WriteLine($"  frames that allocated: {allocated.Length} of {frames} ({string.Join(", ", allocated.GroupBy(b => b).Select(g => $"{g.Count()} x {g.Key} B"))}) in {runtime.Time.UnscaledTime - began:F2} s");
        var result = new List<(string, double, double)>();
        for (var i = 0; i < s_names.Length; i++)
        {
            result.Add((s_names[i], (double)meter._bytes[i] / frames, meter._cpu[i] / frames));
        }
        result.Add(("whole frame", (double)meter._bytes.Sum() / frames, meter._cpu.Sum() / frames));
        return result;
    }

    public void ReadInput()
    {
        Mark(0);
        _input?.ReadInput();
        Mark(1);
    }

    public void UpdateAudio()
    {
        Mark(3);
        _audio?.UpdateAudio();
        Mark(4);
    }

    public void RenderFrame()
    {
        Mark(5);
        _renderer?.RenderFrame();
        Mark(6);
    }

    internal void Mark(int stage)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadCpu.Seconds();
        _bytes[stage] += bytes - _markBytes;
        _cpu[stage] += cpu - _markCpu;
        (_markBytes, _markCpu) = (bytes, cpu);
    }

    private void BeginFrame() => (_markBytes, _markCpu) = (GC.GetAllocatedBytesForCurrentThread(), ThreadCpu.Seconds());

    /// <summary>Updated last (added after everything else), so its update ends the update stage.</summary>
    internal sealed class UpdateProbe : SceneBehaviour
    {
        public void OnSceneUpdate() => Active?.Mark(2);
    }
}
