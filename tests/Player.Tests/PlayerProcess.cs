using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using TestSupport;

namespace Player.Tests;

/// <summary>One run of the built player as a child process, with its standard output and error collected apart.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _error = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _waits = [];
    private readonly string? _authFile;

    private PlayerProcess(ProcessStartInfo start, string? authFile = null)
    {
        _authFile = authFile;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_error, e.Data);
        _process.Start();
        // Standard input is an empty pipe, never the terminal the tests run in: the player sees no user there.
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>The standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The build output of the player (Player.dll) that the tests run.</summary>
    public static string PlayerDll
    {
        get
        {
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            var dll = Path.Combine(Repository.Root, "app", "bin", configuration, "net10.0", "Player.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("The player is not built; build Tavik.slnx first.", dll);
            }
            return dll;
        }
    }

    /// <summary>A script of tests/Player.Tests/Scripts, read from the repository, so every test project that starts the player finds it.</summary>
    public static string Script(string name) => Path.Combine(Repository.Root, "tests", "Player.Tests", "Scripts", name);

    /// <summary>The script that runs until start-up has reached the hand-over ("Start-up finished"), then quits.</summary>
    public static string UntilStarted => Script("until-started.steps");

    /// <summary>Starts the player; without a virtual screen the display variables are removed so it runs headless by itself.</summary>
    public static PlayerProcess Start(IEnumerable<string> arguments, PlayerRunSettings? settings = null)
    {
        settings ??= new PlayerRunSettings();
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = settings.WorkingDirectory ?? Path.GetTempPath(),
        };
        var command = new List<string>();
        if (settings.InterruptIgnored)
        {
            // As a shell starts a background job: SIGINT ignored, and exec keeps it so for the player.
            command.AddRange(["sh", "-c", "trap '' INT; exec \"$@\"", "sh"]);
        }
        if (settings.AsUser is { } uid)
        {
            command.AddRange(["setpriv", $"--reuid={uid}", $"--regid={uid}", "--clear-groups", "--"]);
        }
        string? authFile = null;
        if (settings.VirtualScreen)
        {
            // An authority file of our own: xvfb-run's own temporary folder sometimes fails to be removed on a loaded
            // machine, and it then exits 5 whatever the player answered.
            authFile = Path.Combine(Path.GetTempPath(), "player-xauth-" + Guid.NewGuid().ToString("N"));
            command.AddRange([XvfbRun(), "-a", "-f", authFile, "-s", "-screen 0 1280x720x24"]);
        }
        else
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        command.AddRange(["dotnet", settings.PlayerDll ?? PlayerDll]);
        command.AddRange(arguments);
        start.FileName = command[0];
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (name, value) in settings.Environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        return new PlayerProcess(start, authFile);
    }

    /// <summary>Runs the player to its end and answers its exit code, standard output and standard error.</summary>
    public static PlayerResult Run(IEnumerable<string> arguments, TimeSpan timeout, PlayerRunSettings? settings = null)
    {
        using var player = Start(arguments, settings);
        return player.WaitForExit(timeout);
    }

    /// <summary>The path of xvfb-run; a missing one fails the test with what to install, never skips it.</summary>
    public static string XvfbRun()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "xvfb-run"))
            .FirstOrDefault(File.Exists);
        Assert.True(found is not null, "xvfb-run is missing: run ./test.sh (it installs xvfb and xauth) or install those packages to run the window tests.");
        return found!;
    }

    /// <summary>Completes when a line of standard output contains <paramref name="text"/>.</summary>
    public Task WaitForOutputAsync(string text, TimeSpan timeout)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                return Task.CompletedTask;
            }
            _waits.Add((text, seen));
        }
        return seen.Task.WaitAsync(timeout);
    }

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM) to the player.</summary>
    public void Signal(int signalNumber)
    {
        if (Kill(_process.Id, signalNumber) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signalNumber}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public PlayerResult WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The player did not stop in time. Output:\n" + Snapshot());
        }
        // Wait for the end of both redirected streams.
        _process.WaitForExit();
        lock (_output)
        {
            return new PlayerResult(_process.ExitCode, _output.ToString(), _error.ToString());
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
        if (_authFile is not null)
        {
            File.Delete(_authFile);
        }
    }

    private string Snapshot()
    {
        lock (_output)
        {
            return _output + "\n--- standard error ---\n" + _error;
        }
    }

    private void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            target.AppendLine(line);
            if (!ReferenceEquals(target, _output))
            {
                return;
            }
            for (var i = _waits.Count - 1; i >= 0; i--)
            {
                if (line.Contains(_waits[i].Text, StringComparison.Ordinal))
                {
                    _waits[i].Seen.TrySetResult();
                    _waits.RemoveAt(i);
                }
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>How a test runs the player.</summary>
internal sealed record PlayerRunSettings
{
    /// <summary>Run under xvfb-run with a 1280x720 virtual screen.</summary>
    public bool VirtualScreen { get; init; }

    /// <summary>Another copy of the player (see <see cref="PlayerInstall"/>).</summary>
    public string? PlayerDll { get; init; }

    /// <summary>Environment changes; a null value removes the variable.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    public string? WorkingDirectory { get; init; }

    /// <summary>Run as this user id (with setpriv), for permission tests under root.</summary>
    public int? AsUser { get; init; }

    /// <summary>Start the player with SIGINT ignored, as a shell starts a background job.</summary>
    public bool InterruptIgnored { get; init; }
}

/// <summary>How a player run ended.</summary>
internal sealed record PlayerResult(int ExitCode, string Output, string Error)
{
    public override string ToString() => $"exit {ExitCode}\n{Output}\n--- standard error ---\n{Error}";
}
