using System.Diagnostics;
using System.Text;

namespace Player.Tests;

/// <summary>Headless runs where nobody can click: the launcher's dialogs on the terminal, or a line saying how to get past them; start-up problems as one line.</summary>
public sealed class PlayerWithoutUserTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private const string SizeQuestion = "检测到新版本内容需要更新, 预计更新大小: ";

    [Fact]
    public void Player_HeadlessFirstStartWithoutYesOrTerminal_SaysOnceWhatWaitsAndHowToGoOn()
    {
        using var data = new TempFolder("player-nouser");

        // The run ends by its frame count: under a script the player leaves out the prompt tested here, and a signal
        // would end the run as stopped, not unfinished. The dialog opens within half a second on a busy machine.
        var result = PlayerProcess.Run(["--frames", "300", "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 1, result.ToString());
        var note = Assert.Single(result.Error.Split('\n'), l => l.Contains("pass --yes to confirm", StringComparison.Ordinal));
        Assert.StartsWith("Player: A dialog waits for an answer and no user can give one", note);
        Assert.Contains("\"" + SizeQuestion, note);
        Assert.Single(result.Output.Split('\n'), l => l.Contains("[Warning] A dialog waits for an answer", StringComparison.Ordinal) && l.Contains("pass --yes to confirm", StringComparison.Ordinal));
        Assert.Contains("Player: start-up did not finish", result.Error);
    }

    [Fact]
    public async Task Player_HeadlessWithTerminalInput_AsksThereAndGoesOnAfterTheAnswer()
    {
        using var data = new TempFolder("player-terminal");
        // script(1) gives the player a terminal as its standard input; what the test writes is typed into it.
        // The run ends by its frame count, as above; the dialog, the answer and the download take about a second on a
        // busy machine.
        var command = $"exec dotnet '{PlayerProcess.PlayerDll}' --frames 600 --data-dir '{data.Path}'";
        var start = new ProcessStartInfo("script", ["-qec", command, "/dev/null"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = new Process { StartInfo = start };
        var output = new StringBuilder();
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.Start();
        process.BeginErrorReadLine();
        // The question ends without a new line: read what arrives, not whole lines.
        var reading = Task.Run(async () =>
        {
            var buffer = new char[4096];
            int read;
            while ((read = await process.StandardOutput.ReadAsync(buffer)) > 0)
            {
                lock (output)
                {
                    output.Append(buffer, 0, read);
                    if (output.ToString().Contains("y or Enter", StringComparison.Ordinal))
                    {
                        asked.TrySetResult();
                    }
                }
            }
        });
        try
        {
            await asked.Task.WaitAsync(Limit);
            // A line that is no answer asks again; then Enter alone takes the confirm button.
            await process.StandardInput.WriteAsync("maybe\n\n");
            await process.StandardInput.FlushAsync();
            await process.WaitForExitAsync().WaitAsync(Limit);
            await reading.WaitAsync(Limit);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        string text;
        lock (output)
        {
            text = output.ToString();
        }
        Assert.True(process.ExitCode == 0, text);
        Assert.Equal(2, text.Split("[确定: y or Enter / 取消: n]").Length - 1);
        Assert.Contains("Terminal: answered the dialog with confirm", text);
        Assert.Contains("Start-up finished", text);
        Assert.DoesNotContain("pass --yes", text);
    }

    [Fact]
    public void Player_AssembliesFolderIsAFile_StopsStartUpWithOneLineAndNoStack()
    {
        using var data = new TempFolder("player-dllfile");
        using var scripts = new TempFolder("player-script");
        File.WriteAllText(data.Combine("Dll"), "");

        // Start-up stops and the player runs on: the run ends once the line is there.
        var script = scripts.Combine("stopped.steps");
        File.WriteAllLines(script, ["wait-log \"Start-up stopped: \" 60", "quit"]);

        var result = PlayerProcess.Run(["--yes", "--script", script, "--data-dir", data.Path], Limit);

        Assert.True(result.ExitCode == 1, result.ToString());
        var lines = result.Output.Split('\n');
        Assert.Single(lines, l => l.Contains($"[Error] Start-up stopped: The downloaded-assemblies folder {data.Combine("Dll")} is a file, not a folder", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Equal(
            [$"Player: start-up did not finish: The downloaded-assemblies folder {data.Combine("Dll")} is a file, not a folder; move it away and start again; see {data.Combine("Logs/player.log")}"],
            result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
