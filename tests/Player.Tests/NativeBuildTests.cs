/*
 * Runs the CheckKcpNativeCompiler target of the KcpNative project through the real dotnet host,
 * once with a PATH that holds only the host's folder and once with the inherited PATH. The first
 * run must fail with a single readable error, the second must succeed, so the machine running the
 * tests needs clang or gcc on its PATH.
 */
using System.Diagnostics;
using TestSupport;

namespace Player.Tests;

public sealed class NativeBuildTests
{
    [Fact]
    public async Task KcpNativeBuild_NoCompilerOnPath_SaysWhatIsMissingInOneLine()
    {
        var dotnet = DotnetHost();
        var project = Path.Combine(Repository.Root, "platform", "KcpNative", "KcpNative.csproj");

        var (withoutCompiler, output) = await CheckCompilerAsync(dotnet, project, path: Path.GetDirectoryName(dotnet)!);
        var (withSystemPath, _) = await CheckCompilerAsync(dotnet, project, path: Environment.GetEnvironmentVariable("PATH")!);

        Assert.Equal(1, withoutCompiler);
        // Assert.Single fails on zero or on two matching lines, so a second error line breaks the
        // test even when the expected text is present.
        var errors = output.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.Contains("neither clang nor gcc is on PATH", Assert.Single(errors));
        // MSB3073 is MSBuild's own "command exited with code" error, which would bury the plain
        // message.
        Assert.DoesNotContain("MSB3073", output);
        Assert.Equal(0, withSystemPath);
    }

    private static async Task<(int ExitCode, string Output)> CheckCompilerAsync(string dotnet, string project, string path)
    {
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -nr:false no MSBuild node stays behind to serve a later build with this run's PATH.
        foreach (var a in new[] { "msbuild", project, "-t:CheckKcpNativeCompiler", "-nologo", "-v:q", "-nr:false" })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["PATH"] = path;
        using var process = Process.Start(start)!;
        // Both pipes are drained before the wait; a child that fills an unread pipe would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        return (process.ExitCode, await output + await error);
    }

    /// <summary>The dotnet host running these tests, with its links resolved, so its folder holds no C compiler.</summary>
    private static string DotnetHost()
    {
        var host = Environment.ProcessPath!;
        Assert.True(Path.GetFileNameWithoutExtension(host) == "dotnet", $"the tests run under {host}, not the dotnet host");
        return new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? host;
    }
}
