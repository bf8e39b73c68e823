using Engine.Logging;
using Engine.Loop;
using Engine.Time;

namespace TestSupport;

/// <summary>A fresh headless engine with a fake clock, a temporary data folder and a log capture.</summary>
/// <remarks>
/// Warning and error lines fail the test on dispose unless the test expected them with <see cref="Expect"/>.
/// Engine tests must not run in parallel (the engine run is process-wide): test assemblies disable parallelization, or
/// put every class that starts an engine in one collection.
/// </remarks>
public sealed class TestEngine : IDisposable
{
    public static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    private readonly List<string> _expected = [];
    private bool _disposed;

    /// <param name="configure">Changes the options before the run starts (a wall clock, a locale, a screen size, a data folder of the test's own).</param>
    /// <remarks>When the engine refuses to start, the exception leaves the constructor and nothing of the fixture stays behind.</remarks>
    public TestEngine(string? packageDataFolder = null, string appVersion = "1.0.0", Func<EngineOptions, EngineOptions>? configure = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
        PackageDataFolder = packageDataFolder ?? Path.Combine(DataFolder, "_package");
        Directory.CreateDirectory(PackageDataFolder);
        Logs = Log.Capture();
        Clock = new ManualClock();
        var options = new EngineOptions
        {
            DataFolder = DataFolder,
            PackageDataFolder = PackageDataFolder,
            Clock = Clock,
            AppVersion = appVersion,
        };
        try
        {
            Runtime = EngineRuntime.Start(configure is null ? options : configure(options));
        }
        catch
        {
            // A refused start is a result some tests assert; it must not leave a capture that takes the next test's lines.
            Logs.Dispose();
            DeleteDataFolder();
            throw;
        }
    }

    public EngineRuntime Runtime { get; }

    public ManualClock Clock { get; }

    public LogCapture Logs { get; }

    public string DataFolder { get; }

    public string PackageDataFolder { get; }

    /// <summary>Steps one frame of 1/60 s, or of <paramref name="delta"/>.</summary>
    public void Step(TimeSpan? delta = null) => Runtime.Loop.Step(delta ?? Frame);

    public void Step(int frames, TimeSpan? delta = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, TimeSpan? delta = null)
    {
        if (!Runtime.Loop.StepUntil(condition, delta ?? Frame, maxFrames))
        {
            throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames. Log:\n" + string.Join("\n", Logs.AllMessages));
        }
    }

    /// <summary>Steps frames while work on other threads finishes; fails after <paramref name="maxWait"/> (30 s by default).</summary>
    /// <remarks>
    /// Only for flows that hop to pool threads or the network. While an engine exchange is under way the fake clock
    /// stands still: frames then only run the main-thread work that arrives, so how fast a loopback answer comes never
    /// decides whether a timer on the engine clock fires first. With nothing under way each frame moves the clock 1/60 s.
    /// The wait bounds a hang; it does not decide the outcome.
    /// </remarks>
    public void StepUntilCrossThread(Func<bool> condition, TimeSpan? maxWait = null)
    {
        var deadline = DateTime.UtcNow + (maxWait ?? TimeSpan.FromSeconds(30));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("Condition not met in time. Log:\n" + string.Join("\n", Logs.AllMessages));
            }
            StepOrWait();
        }
    }

    /// <summary>Steps until no engine exchange is under way and no main-thread work waits, with the clock held meanwhile.</summary>
    /// <remarks>For a test that must see a reply handled before it moves time on.</remarks>
    public void Settle(TimeSpan? maxWait = null)
    {
        StepUntilCrossThread(() => Runtime.Background.InFlight == 0 && Runtime.MainThread.Pending == 0, maxWait);
        // The last exchange's continuation may have been posted between the two reads.
        Step(TimeSpan.Zero);
    }

    private void StepOrWait()
    {
        if (Runtime.Background.InFlight == 0)
        {
            Step();
            // Pool work the engine does not count (a thread-pool hop, a mail send) gets time to run.
            Thread.Sleep(1);
        }
        else if (Runtime.MainThread.Pending > 0)
        {
            Step(TimeSpan.Zero);
        }
        else
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Allows warning or error lines containing <paramref name="text"/>.</summary>
    public void Expect(string text) => _expected.Add(text);

    /// <summary>Steps frames until a task completes, then returns its result (rethrowing its failure).</summary>
    /// <remarks>
    /// Yields between frames like <see cref="StepUntilCrossThread"/>, so tasks finished by pool threads or the network
    /// complete too; fails after <paramref name="maxWait"/> (30 s by default), which bounds a hang only.
    /// </remarks>
    public T Await<T>(Task<T> task, TimeSpan? maxWait = null)
    {
        StepUntilCrossThread(() => task.IsCompleted, maxWait);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Await{T}(Task{T}, TimeSpan?)"/>
    public void Await(Task task, TimeSpan? maxWait = null)
    {
        StepUntilCrossThread(() => task.IsCompleted, maxWait);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until a main-thread task completes, failing after <paramref name="maxFrames"/>; for flows that never leave the main thread.</summary>
    public T Await<T>(Task<T> task, int maxFrames)
    {
        StepUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Await{T}(Task{T}, int)"/>
    public void Await(Task task, int maxFrames)
    {
        StepUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Runtime.Dispose();
        Logs.Dispose();
        var unexpected = Logs.Entries
            .Where(e => e.Level != LogLevel.Info && !_expected.Any(x => e.Message.Contains(x, StringComparison.Ordinal)))
            .Select(e => $"[{e.Level}] {e.Message}")
            .ToArray();
        DeleteDataFolder();
        if (unexpected.Length > 0)
        {
            throw new Xunit.Sdk.XunitException("Unexpected warning or error log lines:\n" + string.Join("\n", unexpected));
        }
    }

    private void DeleteDataFolder()
    {
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
