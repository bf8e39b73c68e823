using Engine.Audio;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Engine.Window;
using Player;

PlayerOptions options;
PlayerScript? script;
try
{
    options = PlayerOptions.Parse(args);
    script = options.ScriptPath is null ? null : PlayerScript.Load(options.ScriptPath);
}
catch (ArgumentException exception)
{
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
return await PlayerApp.RunAsync(options, script);

namespace Player
{
    /// <summary>The player process: data folder, log, signals and services around one engine run.</summary>
    /// <remarks>
    /// Exit codes: 0 after a run whose start-up finished, 1 when the player cannot start or start-up did not finish,
    /// 2 for a bad command line (a script that cannot be read included), 3 for a screenshot without a window, 4 after
    /// a script step failed, 130 after Ctrl-C and 143 after SIGTERM.
    /// </remarks>
    internal static class PlayerApp
    {
        public const string ProductName = "Orvane";

        /// <summary>The exit code of a run whose script had a failed step.</summary>
        public const int ScriptFailed = 4;

        public static async Task<int> RunAsync(PlayerOptions options, PlayerScript? script)
        {
            PlayerServices? services = null;
            try
            {
                // The services' host takes longer to start than everything before the engine: it starts first, beside it.
                services = PlayerServices.Start(options);
                using var folder = PlayerDataFolder.Open(options.DataFolder ?? DefaultDataFolder());
                StartupJitProfile.Start(folder.Path);
                StartupWarmUp.Begin();
                var sinks = new PlayerSinks(folder.Log, watchForScript: script is not null);
                try
                {
                    AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Unhandled exception: " + e.ExceptionObject);
                    using var signals = StopSignals.Register();
                    services.Announce();
                    // Stopped after the engine, while the log still has its sinks.
                    await using var started = services;
                    var exitCode = await RunOnEngineThreadAsync(() => PlayerHost.Run(options, script, folder.Path, services, signals, sinks));
                    // The services start beside the engine; one that failed stopped the run, and that is why it ended.
                    await services.ThrowIfFailedAsync();
                    if (exitCode == ScriptFailed)
                    {
                        Console.Error.WriteLine($"Player: a script step failed; see {folder.LogPlace}");
                    }
                    else if (exitCode == 0 && !sinks.Startup.Finished && !signals.StopRequested)
                    {
                        var because = sinks.Startup.StoppedBecause is { } cause ? ": " + cause.TrimEnd('.') : "";
                        Console.Error.WriteLine($"Player: start-up did not finish{because}; see {folder.LogPlace}");
                        exitCode = 1;
                    }
                    return signals.StopRequested ? signals.ExitCode : exitCode;
                }
                finally
                {
                    sinks.Remove();
                }
            }
            catch (PlayerStartException exception)
            {
                Console.Error.WriteLine("Player: " + exception.Message);
                return 1;
            }
            finally
            {
                // A run that stopped before its log had sinks (the data folder could not be used) still stops its host.
                if (services is not null)
                {
                    await services.DisposeAsync();
                }
            }
        }

        private static string DefaultDataFolder()
        {
            try
            {
                return AppFolders.DefaultDataFolder(ProductName);
            }
            catch (DirectoryNotFoundException exception)
            {
                throw new PlayerStartException(exception.Message + " Or pass --data-dir DIR.", exception);
            }
        }

        /// <summary>Runs the engine on a thread of its own: the services' continuations stay off it, and it is the engine's main thread for the whole run.</summary>
        private static Task<int> RunOnEngineThreadAsync(Func<int> run)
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
    }

    /// <summary>Runs the engine with the first scene until the application quits, the window closes, a stop signal arrives or the frame limit is reached.</summary>
    internal static class PlayerHost
    {
        private const string FirstScene = "Scenes/Launch.scene.json";
        private const int TargetFrameRate = 60;

        public static int Run(PlayerOptions options, PlayerScript? script, string dataFolder, PlayerServices services, StopSignals signals, PlayerSinks sinks)
        {
            var packageData = Path.Combine(AppContext.BaseDirectory, "PackageData");
            var clock = new SystemClock();
            var engineOptions = new EngineOptions
            {
                DataFolder = dataFolder,
                PackageDataFolder = packageData,
                PackagePlaceholders = services.Placeholders,
                Clock = clock,
                ProductName = PlayerApp.ProductName,
                Headless = options.Headless,
                // Sound plays where a device opens; an explicit headless run never probes for one.
                Audio = options.Headless ? AudioBackendKind.Silent : AudioBackendKind.Auto,
                TargetFrameRate = TargetFrameRate,
            };
            if (ReadAppVersion(packageData) is { } appVersion)
            {
                engineOptions = engineOptions with { AppVersion = appVersion };
            }
            ScriptRunner? runner;
            using (var runtime = EngineRuntime.Start(engineOptions))
            {
                runner = script is null
                    ? null
                    : new ScriptRunner(script, sinks.ScriptLog!, clock, options.ShotsFolder ?? Path.Combine(runtime.Folders.DataFolder, "Shots"));
                var overlay = new DiagnosticsOverlay(sinks.Recent) { ShowLog = options.Diagnostics };
                using var host = WindowHost.Create(runtime, overlay, Path.Combine(packageData, "Fonts", "wqy-microhei.ttf"), runner);
                if (runner is not null)
                {
                    runner.Host = host;
                }
                var events = runtime.UserInterface.Events;
                if (options.ConfirmDialogs)
                {
                    // --yes is one more input source: it answers each launcher dialog beside the window or the script.
                    events.DialogPrompt = new ConfirmingDialogPrompt(events);
                }
                else if (!host.HasScreen && runner is null)
                {
                    // Nobody can click: the launcher's dialogs go to the terminal, or say how to get past them.
                    events.DialogPrompt = new TerminalDialogPrompt(events, runtime.MainThread, Console.In, Console.Error, inputIsTerminal: !Console.IsInputRedirected);
                }
                if (options.ScreenshotPath is not null && !host.HasScreen)
                {
                    const string needsWindow = "--screenshot needs a window; this run is headless.";
                    Log.Error(needsWindow);
                    Console.Error.WriteLine("Player: " + needsWindow);
                    return 3;
                }
                Log.Info($"Player started: data folder {runtime.Folders.DataFolder}, {(host.HasScreen ? "window" : "headless")}");
                if (options.ConfirmDialogs)
                {
                    Log.Info("Dialogs are confirmed without a user (--yes)");
                }
                if (script is not null)
                {
                    Log.Info($"Script: {script.Steps.Count} steps from {options.ScriptPath}; input comes from the script only");
                }
                Orvane.Framework.GameLauncher.LoadReportMailSettings(runtime.Folders.DataFolder);
                try
                {
                    SceneManager.LoadScene(FirstScene);
                }
                catch (SceneFileException exception)
                {
                    Log.Exception(exception, "The first scene could not be loaded");
                    return 1;
                }
                RunLoop(runtime, host, clock, options, signals, () => (runner?.Failed ?? false) || services.Failed);
            }
            Log.Info("Player stopped");
            return runner is { Failed: true } ? PlayerApp.ScriptFailed : 0;
        }

        // The build step writes the one application version the content records were made for.
        private static string? ReadAppVersion(string packageData)
        {
            var file = Path.Combine(packageData, "Resources", "AppVersion.txt");
            return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
        }

        private static void RunLoop(EngineRuntime runtime, IWindowHost host, SystemClock clock, PlayerOptions options, StopSignals signals, Func<bool> scriptFailed)
        {
            var last = clock.Elapsed;
            var frames = 0;
            var maxDelta = TimeSpan.FromSeconds(0.25);
            while (!Application.IsQuitRequested && !host.CloseRequested && !signals.StopRequested && !scriptFailed() && (options.Frames == 0 || frames < options.Frames))
            {
                if (options.ScreenshotPath is not null && frames == options.Frames - 1)
                {
                    host.CaptureNextFrame(options.ScreenshotPath);
                }
                var now = clock.Elapsed;
                // A long stall (debugger, suspended machine) must not turn into one huge game-time jump.
                var delta = now - last < maxDelta ? now - last : maxDelta;
                last = now;
                runtime.Loop.Step(delta);
                frames++;
                host.WaitForNextFrame(clock.Elapsed - now);
            }
        }
    }
}
