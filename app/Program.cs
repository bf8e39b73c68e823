using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Time;
using Engine.Window;
using Player;

PlayerOptions options;
try
{
    options = PlayerOptions.Parse(args);
}
catch (ArgumentException exception)
{
    Console.Error.WriteLine(exception.Message);
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
return PlayerHost.Run(options);

namespace Player
{
    /// <summary>Runs the engine with the first scene until the application quits, the window closes or the frame limit is reached.</summary>
    internal static class PlayerHost
    {
        private const string ProductName = "Orvane";
        private const string FirstScene = "Scenes/Launch.scene.json";
        private const int TargetFrameRate = 60;

        public static int Run(PlayerOptions options)
        {
            var dataFolder = options.DataFolder ?? AppFolders.DefaultDataFolder(ProductName);
            var packageData = Path.Combine(AppContext.BaseDirectory, "PackageData");
            var console = new ConsoleLogSink();
            var recent = new RecentLogSink();
            Log.AddSink(console);
            Log.AddSink(recent);
            using var file = new FileLogSink(Path.Combine(dataFolder, "Logs", "player.log"));
            Log.AddSink(file);
            AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Unhandled exception: " + e.ExceptionObject);

            var clock = new SystemClock();
            using var runtime = EngineRuntime.Start(new EngineOptions
            {
                DataFolder = dataFolder,
                PackageDataFolder = packageData,
                Clock = clock,
                ProductName = ProductName,
                Headless = options.Headless,
                TargetFrameRate = TargetFrameRate,
            });
            IWindowHost host;
            try
            {
                host = WindowHost.Create(options.Headless, ProductName, 1280, 720, TargetFrameRate, new DiagnosticsOverlay(recent), Path.Combine(packageData, "Fonts", "wqy-microhei.ttf"));
            }
            catch (Exception exception) when (exception is InvalidOperationException or DllNotFoundException)
            {
                Log.Warning("No window could be opened, running headless: " + exception.Message);
                host = new HeadlessWindowHost(TargetFrameRate);
            }
            using (host)
            {
                host.Attach(runtime);
                if (options.ScreenshotPath is not null && !host.HasScreen)
                {
                    Log.Error("--screenshot needs a window; this run is headless.");
                    return 3;
                }
                Log.Info($"Player started: data folder {runtime.Folders.DataFolder}, {(host.HasScreen ? "window" : "headless")}");
                try
                {
                    SceneManager.LoadScene(FirstScene);
                }
                catch (SceneFileException exception)
                {
                    Log.Exception(exception, "The first scene could not be loaded");
                    return 1;
                }
                RunLoop(runtime, host, clock, options);
            }
            Log.Info("Player stopped");
            Log.RemoveSink(file);
            return 0;
        }

        private static void RunLoop(EngineRuntime runtime, IWindowHost host, SystemClock clock, PlayerOptions options)
        {
            var last = clock.Elapsed;
            var frames = 0;
            var maxDelta = TimeSpan.FromSeconds(0.25);
            while (!Application.IsQuitRequested && !host.CloseRequested && (options.Frames == 0 || frames < options.Frames))
            {
                if (options.ScreenshotPath is not null && options.Frames > 0 && frames == options.Frames - 1)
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
