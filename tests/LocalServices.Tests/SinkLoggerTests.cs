using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace LocalServices.Tests;

public sealed class SinkLoggerTests
{
    public static TheoryData<Exception, LogLevel> Cases() => new()
    {
        // Kestrel's race when a client gives up mid-body, bare and wrapped as it reports it.
        { new InvalidOperationException("Reading is already in progress."), LogLevel.Information },
        { new ConnectionAbortedException("The connection was aborted by the application.", new InvalidOperationException("Reading is already in progress.")), LogLevel.Information },
        { new InvalidOperationException("Something else broke."), LogLevel.Warning },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KestrelWarning_AbandonedBodyReadIsInformationOnly(Exception exception, LogLevel expected)
    {
        var logged = new List<LogLevel>();
        using var provider = new SinkLoggerProvider((level, _) => logged.Add(level), new FaultSwitches());

        provider.CreateLogger("Microsoft.AspNetCore.Server.Kestrel")
            .Log(LogLevel.Warning, default, "Connection processing ended abnormally.", exception, (s, _) => s);

        Assert.Equal([expected], logged);
    }
}
