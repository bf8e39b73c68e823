using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace LocalServices;

/// <summary>The local services on their own: one host on a loopback port until Ctrl-C (SIGINT) or SIGTERM.</summary>
/// <remarks>
/// Exit codes: 0 after a stop by signal, 1 when the host cannot start (the port is taken, a bad seed), 2 for a bad
/// command line. The host's warnings and errors go to standard error.
/// </remarks>
internal static class LocalServicesCommand
{
    public const string Usage = "usage: LocalServices [--port N] [--content DIR] [--state DIR]";

    /// <summary>The build step's content, copied beside the command by its build; served unless --content names another folder.</summary>
    private static readonly string s_builtContent = Path.Combine(AppContext.BaseDirectory, "RemoteContent");

    public static async Task<int> Main(string[] args)
    {
        LocalServicesOptions options;
        try
        {
            options = Parse(args);
        }
        catch (ArgumentException exception)
        {
            Console.Error.WriteLine($"{exception.Message} {Usage}");
            return 2;
        }
        var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, stop, "SIGINT"));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, stop, "SIGTERM"));
        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(options);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException)
        {
            Console.Error.WriteLine("The local services could not start: " + exception.Message);
            return 1;
        }
        await using (host)
        {
            Console.WriteLine("Local services listening on " + host.BaseUrl);
            Console.WriteLine(options.ContentRoot is null ? "Content: none; the update service offers nothing (--content DIR)" : "Content: " + options.ContentRoot);
            var signal = await stop.Task;
            Console.WriteLine($"{signal} received: stopping");
        }
        Console.WriteLine("Local services stopped");
        return 0;
    }

    /// <exception cref="ArgumentException">An unknown option or a missing or bad value.</exception>
    internal static LocalServicesOptions Parse(IReadOnlyList<string> args)
    {
        var port = 0;
        string? content = Directory.Exists(s_builtContent) ? s_builtContent : null;
        string? state = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                    {
                        throw new ArgumentException($"--port takes a whole number from 0 to {IPEndPoint.MaxPort}.");
                    }
                    break;
                case "--content":
                    content = Path.GetFullPath(Value(args, ref i));
                    if (!Directory.Exists(content))
                    {
                        throw new ArgumentException($"--content names no folder: {content}.");
                    }
                    break;
                case "--state":
                    state = Path.GetFullPath(Value(args, ref i));
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        return new LocalServicesOptions { Port = port, ContentRoot = content, StateFolder = state, LogSink = ToStandardError };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"{args[i]} needs a value.");
        }
        return args[++i];
    }

    // The first signal stops the host; the handler runs on a signal thread and only completes the wait.
    private static void OnSignal(PosixSignalContext context, TaskCompletionSource<string> stop, string name)
    {
        context.Cancel = true;
        stop.TrySetResult(name);
    }

    private static void ToStandardError(MsLogLevel level, string message) =>
        Console.Error.WriteLine($"[{(level >= MsLogLevel.Error ? "Error" : "Warning")}] {message}");
}
