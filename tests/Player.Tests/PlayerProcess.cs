using System.Diagnostics;
using System.Text;

namespace Player.Tests;

/// <summary>Runs the built player as a child process and collects its output.</summary>
internal static class PlayerProcess
{
    public static string PlayerDll
    {
        get
        {
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
            var root = RepositoryRoot();
            var dll = Path.Combine(root, "app", "bin", configuration, "net10.0", "Player.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("The player is not built; build Tavik.slnx first.", dll);
            }
            return dll;
        }
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Tavik.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the player (optionally under a virtual screen) and waits at most <paramref name="timeout"/>.</summary>
    public static (int ExitCode, string Output) Run(IEnumerable<string> arguments, bool virtualScreen, TimeSpan timeout)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (virtualScreen)
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", PlayerDll })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(PlayerDll);
            // No display: the player must run headless by itself.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The player did not stop in time. Output:\n" + output);
        }
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
