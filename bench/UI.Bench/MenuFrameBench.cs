/*
 * Measures what one main-menu frame costs, in main-thread CPU time and managed bytes, against a
 * replay of the same drawing. RunAsync locates the built player, starts local services and hands
 * Run to a dedicated thread. Run starts the engine in a window, steps frames until log lines and
 * the splash state show that the menu is up, records one frame, then times the menu and
 * PlainReplay in turns. The thread matters: the CPU clock and the allocation counter are read per
 * thread, so stepping, drawing and reading stay together on it. LogLines and ConfirmingPrompt let
 * start-up run without a user.
 */
using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Engine.Window;
using LocalServices;
using Raylib_cs;
using Tavik.Framework.Runtime;

/// <summary>
/// The sample's main menu as the player shows it after its first start (in-process services, the update confirmed,
/// the hot-update code handed over, the menu open and the splash gone), in a Raylib window, against a plain Raylib-cs
/// loop that draws what one menu frame drew (recorded) with raw Raylib calls in the same window.
/// </summary>
/// <remarks>
/// Rounds alternate (menu, plain, menu, ...), each of the same number of frames after the same warm-up; medians. Frames
/// are not paced (target frame rate 0) on either side, so main-thread CPU is the work of a frame, not a wait.
/// </remarks>
internal static class MenuFrameBench
{
    /// <summary>
    /// The row's name is the same whether it is measured or reported missing, so both outcomes land
    /// under one heading.
    /// </summary>
    private const string Work = "ui: the sample's main-menu frame in a window vs a plain Raylib loop drawing the same, main-thread CPU";
    private const string AllocationWork = "ui: the sample's main-menu frame, managed allocation per frame";
    /// <summary>
    /// Run once in full before the recording; afterwards a third of it, 100 frames, precedes each
    /// side's timed frames in a round.
    /// </summary>
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 600;
    private const int Rounds = 9;
    /// <summary>
    /// At the start-up rate of 60 frames per second this allows about 50 seconds for the menu to
    /// open.
    /// </summary>
    private const int MaxStartFrames = 3000;

    /// <summary>
    /// Returns 1 when the player is not built, no Raylib window opens or the menu does not appear
    /// in time, and 0 once the figures are reported, whatever they are.
    /// </summary>
    public static async Task<int> RunAsync()
    {
        var root = FindRoot();
        var player = FindPlayer(root);
        if (player is null)
        {
            BenchReport.Missing(Work, "the player is not built (app/bin/Release or Debug)", "≤ 1.2");
            return 1;
        }
        await using var services = await LocalServicesHost.StartAsync(new LocalServicesOptions { ContentRoot = Path.Combine(player, "RemoteContent") });
        // The await must stay: returning the task directly would dispose the services while Run
        // still uses their URL.
        return await OnOwnThreadAsync(() => Run(player, services.BaseUrl));
    }

    /// <summary>
    /// Runs synchronously from start to end, so it does not leave the thread it was started on. The
    /// using locals are disposed in reverse order when the try block ends: the replay's GPU objects
    /// first, then the window, then the runtime, and only then does the finally block delete the
    /// data folder.
    /// </summary>
    private static int Run(string player, string servicesUrl)
    {
        // A new folder for each run makes this a first start, with nothing kept from earlier runs.
        var data = Path.Combine(Path.GetTempPath(), "ui-bench-menu-" + Guid.NewGuid().ToString("N"));
        var packageData = Path.Combine(player, "PackageData");
        var lines = new LogLines();
        var recent = new RecentLogSink();
        // The sinks go in before the engine starts, so its first messages are seen too. The log is
        // static, so the finally block has to take them out again.
        Log.AddSink(lines);
        Log.AddSink(recent);
        try
        {
            var options = new EngineOptions
            {
                DataFolder = data,
                PackageDataFolder = packageData,
                PackagePlaceholders = new Dictionary<string, string> { ["LocalServices"] = servicesUrl },
                Clock = new SystemClock(),
                ProductName = "Orvane",
                Headless = false,
                Audio = AudioBackendKind.Auto,
                TargetFrameRate = 60,
            };
            // The version file is optional: without it the options keep their default version.
            // Trim drops a trailing line break that would otherwise become part of the version.
            var version = Path.Combine(packageData, "Resources", "AppVersion.txt");
            if (File.Exists(version))
            {
                options = options with { AppVersion = File.ReadAllText(version).Trim() };
            }
            using var runtime = EngineRuntime.Start(options);
            var overlay = new DiagnosticsOverlay(recent);
            using var host = WindowHost.Create(runtime, overlay, Path.Combine(packageData, "Fonts", "wqy-microhei.ttf"));
            if (host is not RaylibWindowHost window)
            {
                BenchReport.Missing(Work, "no window opened", "≤ 1.2");
                return 1;
            }
            // Has to be in place before the launch scene is loaded, because the launcher's dialogs
            // are answered through it.
            runtime.UserInterface.Events.DialogPrompt = new ConfirmingPrompt(runtime.UserInterface.Events);
            Orvane.Framework.GameLauncher.LoadReportMailSettings(runtime.Folders.DataFolder);
            SceneManager.LoadScene("Scenes/Launch.scene.json");
            // The cast holds because the options above set a SystemClock, and the copy made for
            // the version keeps the same instance.
            var clock = (SystemClock)options.Clock;
            var last = clock.Elapsed;
            // Steps the loop by the real time since the previous call. Time spent elsewhere, such
            // as in the plain side's frames, therefore reaches the next step as one long delta;
            // the warm-up frames that open each round take it, not the timed ones.
            void Frame()
            {
                var now = clock.Elapsed;
                runtime.Loop.Step(now - last);
                last = now;
            }
            var frames = 0;
            // All four conditions must hold at once, since hand-over, menu, splash and the ad
            // network's start are separate events. A missing splash object does not match the
            // pattern, so it counts as not yet hidden.
            while (!(lines.Contains("Start-up finished") && lines.Contains("Main menu opened") && CoreMain.Splash is { IsHide: true } && lines.Contains("Sample: ad network started")))
            {
                // Counts before stepping: 3000 frames are run, and the 3001st pass reports the row
                // as missing.
                if (++frames > MaxStartFrames)
                {
                    BenchReport.Missing(Work, "the main menu did not open within " + MaxStartFrames + " frames", "≤ 1.2");
                    return 1;
                }
                Frame();
            }
            Console.WriteLine($"main menu open after {frames} frames ({lines.Find("Content version")}; audio: {(runtime.Loop.Audio is null ? "none" : runtime.Loop.Audio.GetType().Name)})");
            // Unpaced from here on, both sides.
            runtime.FrameSettings.TargetFrameRate = 0;
            for (var i = 0; i < WarmFrames; i++)
            {
                Frame();
            }

            // Taken after the warm-up, so it shows the settled menu. This one frame is what the
            // plain side draws in every round.
            var recorded = Record(runtime, overlay);
            Console.WriteLine($"one menu frame draws {recorded.Summary()}");
            // Needs the open window, since its constructor uploads textures and a font to the GPU.
            using var plain = new PlainReplay(recorded, Path.Combine(packageData, "Fonts", "wqy-microhei.ttf"));

            // The thread CPU clock's first read binds its native call, which allocates: done here, so no round counts it.
            ThreadCpu.Seconds();
            var menuCpu = new List<double>();
            var plainCpu = new List<double>();
            var menuBytes = new List<double>();
            // Each round times 600 menu frames and then 600 plain ones, so a slow spell of the
            // machine tends to touch both sides, and the median of nine rounds discards outliers.
            for (var round = 0; round < Rounds; round++)
            {
                for (var i = 0; i < WarmFrames / 3; i++)
                {
                    Frame();
                }
                // Holds the counter's starting value here and the difference after the timed
                // frames. The counter covers this thread only, so allocations on other threads are
                // not in the figure.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = ThreadCpu.Seconds();
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    Frame();
                }
                // Both readings before anything is stored, so the lists' own growth is not counted.
                var cpu = ThreadCpu.Seconds() - start;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                // Stored as seconds per frame and scaled by 1e3 for printing: 0.3 s over 600
                // frames is 0.0005 s, shown as 0.500 ms.
                menuCpu.Add(cpu / MeasuredFrames);
                menuBytes.Add((double)bytes / MeasuredFrames);

                for (var i = 0; i < WarmFrames / 3; i++)
                {
                    plain.Frame();
                }
                start = ThreadCpu.Seconds();
                for (var i = 0; i < MeasuredFrames; i++)
                {
                    plain.Frame();
                }
                plainCpu.Add((ThreadCpu.Seconds() - start) / MeasuredFrames);
            }
            var ours = BenchMath.Median(menuCpu);
            var reference = BenchMath.Median(plainCpu);
            var allocated = BenchMath.Median(menuBytes);
            Console.WriteLine($"main-menu frame, main-thread CPU: menu {ours * 1e3:F3} ms, plain Raylib {reference * 1e3:F3} ms, ratio {ours / reference:F2} (target <= 1.2)");
            Console.WriteLine($"  rounds, menu ms:  {string.Join(" ", menuCpu.Select(c => (c * 1e3).ToString("F3")))}");
            Console.WriteLine($"  rounds, plain ms: {string.Join(" ", plainCpu.Select(c => (c * 1e3).ToString("F3")))}");
            Console.WriteLine($"  managed allocation per menu frame: median {allocated:F2} B (rounds: {string.Join(" ", menuBytes.Select(b => b.ToString("F1")))})");

            // The engine's own share of a frame: input, the pipeline and the overlay with a back end that draws nothing.
            var nothing = new NullBackend();
            var pointer = new Engine.Input.InputFrame(new Engine.Mathematics.Vec2(640f, 360f), false);
            // Calls the interface and overlay directly instead of stepping the loop, so scene
            // updates and real drawing stay out of this figure.
            var ownStart = ThreadCpu.Seconds();
            for (var i = 0; i < MeasuredFrames; i++)
            {
                runtime.UserInterface.ProcessInput(pointer);
                runtime.UserInterface.Render(nothing);
                overlay.Draw(nothing, runtime.UserInterface.Fonts.Default, runtime.Time, runtime.Screen.Width);
            }
            Console.WriteLine($"  of which the engine's own work (hit-test, events, cameras, canvases, overlay; nothing drawn): {(ThreadCpu.Seconds() - ownStart) / MeasuredFrames * 1e3:F4} ms");

            // Runs after the rounds, so the cost of metering the stages does not enter the
            // medians.
            var stages = StageMeter.Measure(runtime, Frame, MeasuredFrames);
            Console.WriteLine($"  per stage over {MeasuredFrames} frames (bytes per frame, CPU ms per frame):");
            foreach (var (name, bytes, cpu) in stages)
            {
                Console.WriteLine($"    {name,-40} {bytes,10:F2} B {cpu * 1e3,8:F4} ms");
            }

            BenchReport.Ratio(Work, ours * 1e3, reference * 1e3, "ms", 1.2);
            // The limit is zero bytes, so the median round must not allocate at all on this
            // thread.
            BenchReport.AtMost(AllocationWork, allocated, "B/frame", 0);
            return 0;
        }
        finally
        {
            Log.RemoveSink(recent);
            Log.RemoveSink(lines);
            try
            {
                // Deleting is best effort. The ignored IOException also covers a folder that was
                // never created, as its not-found exception derives from it, so a failed start
                // keeps its own error.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>What one menu frame draws: the window host's frame (pipeline, then overlay) through a recording back end.</summary>
    private static RecordedFrame Record(EngineRuntime runtime, DiagnosticsOverlay overlay)
    {
        // The commands are copied into the returned frame before the recorder is disposed. They
        // still refer to the engine's own textures, which PlainReplay copies to the GPU itself.
        using var recording = new RecordingRenderBackend();
        var screen = runtime.Screen;
        recording.BeginFrame(screen.Width, screen.Height, WindowHostBase.Background);
        runtime.UserInterface.Render(recording);
        overlay.Draw(recording, runtime.UserInterface.Fonts.Default, runtime.Time, screen.Width);
        recording.EndFrame();
        return new RecordedFrame(screen.Width, screen.Height, WindowHostBase.Background, [.. recording.Commands]);
    }

    /// <summary>
    /// Exceptions are passed on through the task, as one left unhandled on a plain thread would end
    /// the process. Asynchronous continuations keep the awaiting code, including disposal of the
    /// services, off the engine thread.
    /// </summary>
    private static Task<int> OnOwnThreadAsync(Func<int> run)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(run());
            }
            catch (Exception exception)
            {
                done.SetException(exception);
            }
        })
        {
            Name = "Engine main",
            IsBackground = true,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// Climbs from the program's own folder, so the working directory does not matter. From
    /// bench/X/bin/Release/net10.0, for example, the root is five parents up.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository root (Tavik.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Prefers Release over Debug. A folder counts only with both Player.dll and PackageData, so an
    /// incomplete Release build falls through to Debug; null means neither will do.
    /// </summary>
    private static string? FindPlayer(string root)
    {
        foreach (var configuration in new[] { "Release", "Debug" })
        {
            var folder = Path.Combine(root, "app", "bin", configuration, "net10.0");
            if (File.Exists(Path.Combine(folder, "Player.dll")) && Directory.Exists(Path.Combine(folder, "PackageData")))
            {
                return folder;
            }
        }
        return null;
    }

    /// <summary>The player's --yes: each launcher dialog is confirmed by a click on its confirm button.</summary>
    private sealed class ConfirmingPrompt(EventSystem events) : IDialogPrompt
    {
        public string? RunWithoutUser => "a run without a user (bench)";

        /// <summary>
        /// Queues the click rather than confirming directly, so the dialog closes through the event
        /// system. Relies on the dialog having a Submit key.
        /// </summary>
        public void DialogOpened(string text, DialogKeys keys) => events.QueueClick(keys.Submit!.SceneObject);
    }

    /// <summary>The log lines of the run, to wait for start-up's marks.</summary>
    private sealed class LogLines : ILogSink
    {
        private readonly List<string> _lines = [];

        public void Write(in LogEntry entry)
        {
            // Entries may arrive from other threads while the frame loop searches, so both sides
            // lock the list.
            lock (_lines)
            {
                _lines.Add(entry.Message);
            }
        }

        public bool Contains(string text) => Find(text) is not null;

        /// <summary>
        /// Returns the first line that contains the text, matched by ordinal comparison, or null.
        /// Lines are not removed, so a mark once seen stays seen for the rest of the run.
        /// </summary>
        public string? Find(string text)
        {
            lock (_lines)
            {
                return _lines.Find(l => l.Contains(text, StringComparison.Ordinal));
            }
        }
    }
}
