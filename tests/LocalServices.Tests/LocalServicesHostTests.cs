using System.Net;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace LocalServices.Tests;

public sealed class LocalServicesHostTests : IClassFixture<LocalServicesFixture>
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly LocalServicesFixture _fixture;

    public LocalServicesHostTests(LocalServicesFixture fixture)
    {
        _fixture = fixture;
    }

    [Fact]
    public async Task Fixture_Health_AnswersOkOnLoopback()
    {
        using var client = new HttpClient();
        var address = new Uri(_fixture.BaseUrl);

        var text = await client.GetStringAsync(_fixture.Url("/health"));

        Assert.Equal("ok", text);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)), address.ToString());
        Assert.NotEqual(0, address.Port);
    }

    [Fact]
    public async Task TwoHosts_SameProcess_EachAnswersOnItsOwnPort()
    {
        await using var first = await LocalServicesHost.StartAsync();
        await using var second = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        first.Faults.Set("/health", Fault.Status(503));

        var firstStatus = (await client.GetAsync(first.BaseUrl + "/health")).StatusCode;
        var secondText = await client.GetStringAsync(second.BaseUrl + "/health");
        await first.StopAsync();
        var afterStop = await client.GetStringAsync(second.BaseUrl + "/health");

        Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, firstStatus);
        Assert.Equal(("ok", "ok"), (secondText, afterStop));
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(first.BaseUrl + "/health"));
    }

    public static TheoryData<FaultKind> AnsweringFaults => [FaultKind.Status, FaultKind.EmptyBody, FaultKind.NonJson, FaultKind.NullBody];

    [Theory]
    [MemberData(nameof(AnsweringFaults))]
    public async Task Fault_AnsweringKind_ReplacesTheAnswerOnce(FaultKind kind)
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        host.Faults.Set("/health", new Fault(kind, StatusCode: 503, Times: 1));

        using var faulted = await client.GetAsync(host.BaseUrl + "/health");
        var body = await faulted.Content.ReadAsStringAsync();
        var next = await client.GetStringAsync(host.BaseUrl + "/health");

        switch (kind)
        {
            case FaultKind.Status:
                Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
                break;
            case FaultKind.EmptyBody:
                Assert.Equal((HttpStatusCode.OK, ""), (faulted.StatusCode, body));
                break;
            case FaultKind.NonJson:
                Assert.Equal(HttpStatusCode.OK, faulted.StatusCode);
                Assert.Equal("application/json", faulted.Content.Headers.ContentType?.MediaType);
                Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
                break;
            case FaultKind.NullBody:
                Assert.Equal((HttpStatusCode.OK, "null"), (faulted.StatusCode, body));
                break;
        }
        Assert.Equal("ok", next);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Fault_TruncatedBody_HeadersArriveThenTheBodyEndsShort(int times)
    {
        var logged = new List<string>();
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { LogSink = (level, text) => { lock (logged) { logged.Add(level + " " + text); } } });
        using var client = new HttpClient();
        host.Faults.Set("/health", Fault.Of(FaultKind.TruncatedBody, times));

        for (var i = 0; i < times; i++)
        {
            using var response = await client.GetAsync(host.BaseUrl + "/health", HttpCompletionOption.ResponseHeadersRead);
            var announced = response.Content.Headers.ContentLength;

            Assert.Equal((HttpStatusCode.OK, 2L), (response.StatusCode, announced));
            var failure = await Assert.ThrowsAsync<HttpRequestException>(() => response.Content.ReadAsByteArrayAsync());
            Assert.Equal(HttpRequestError.ResponseEnded, Assert.IsType<HttpIOException>(failure.InnerException).HttpRequestError);
        }
        var after = await client.GetStringAsync(host.BaseUrl + "/health");
        await host.StopAsync();

        Assert.Equal("ok", after);
        lock (logged)
        {
            Assert.Empty(logged);
        }
    }

    [Fact]
    public async Task Fault_DropConnection_NoAnswerAtAll()
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        host.Faults.Set("/health", Fault.Of(FaultKind.DropConnection));

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(host.BaseUrl + "/health", HttpCompletionOption.ResponseHeadersRead));
    }

    [Fact]
    public async Task Fault_Delay_AnswersOnlyAfterTheClockPassesTheDelay()
    {
        var clock = new SignallingTimeProvider();
        await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { TimeProvider = clock });
        using var client = new HttpClient();
        host.Faults.Set("/health", Fault.Delayed(TimeSpan.FromSeconds(30)));

        var request = client.GetStringAsync(host.BaseUrl + "/health");
        var due = await clock.FirstTimer.WaitAsync(Limit);
        var pendingWhileDelayed = !request.IsCompleted;
        clock.Fake.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(TimeSpan.FromSeconds(30), due);
        Assert.True(pendingWhileDelayed);
        Assert.Equal("ok", await request.WaitAsync(Limit));
    }

    [Fact]
    public async Task AdminEndpoint_SetAndClear_SwitchesTheFaultOnAndOff()
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        var set = await client.PostAsync(host.BaseUrl + "/admin/faults", Json("""{"path":"/health","kind":"status","statusCode":418}"""));

        var faulted = (await client.GetAsync(host.BaseUrl + "/health")).StatusCode;
        var cleared = await client.DeleteAsync(host.BaseUrl + "/admin/faults?path=/health");
        var after = await client.GetStringAsync(host.BaseUrl + "/health");
        var clearMissing = await client.DeleteAsync(host.BaseUrl + "/admin/faults?path=/health");

        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        Assert.Equal((HttpStatusCode)418, faulted);
        Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        Assert.Equal("ok", after);
        Assert.Equal(HttpStatusCode.NotFound, clearMissing.StatusCode);
    }

    [Theory]
    [InlineData("not json", "bad fault:")]
    [InlineData("""{"kind":"status"}""", "\"path\"")]
    [InlineData("""{"path":"/health"}""", "\"kind\"")]
    [InlineData("""{"path":"/health","kind":"explode"}""", "unknown kind 'explode'")]
    [InlineData("""{"path":"/health","kind":"3"}""", "unknown kind '3'")]
    [InlineData("""{"path":"health","kind":"status"}""", "starts with '/'")]
    [InlineData("""{"path":"/admin/faults","kind":"status"}""", "admin paths")]
    [InlineData("""{"path":"/health","kind":"status","statusCode":42}""", "100 to 599")]
    [InlineData("""{"path":"/health","kind":"delay","delayMs":-5}""", "negative")]
    [InlineData("""{"path":"/health","kind":"status","times":0}""", "at least 1")]
    [InlineData("""{"path":"/health","kind":"status","statusCode":"x"}""", "bad fault:")]
    public async Task AdminEndpoint_BadFault_Answers400AndChangesNothing(string body, string expected)
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();

        var response = await client.PostAsync(host.BaseUrl + "/admin/faults", Json(body));
        var text = await response.Content.ReadAsStringAsync();
        var health = await client.GetStringAsync(host.BaseUrl + "/health");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(expected, text);
        Assert.Equal("ok", health);
    }

    [Fact]
    public async Task StateFolder_Missing_IsCreatedAndGivenToFeatures()
    {
        var folder = Path.Combine(Path.GetTempPath(), "localservices-tests", Guid.NewGuid().ToString("N"), "state");
        var seen = new Probe();
        try
        {
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { StateFolder = folder, ExtraFeatures = [seen] });

            Assert.True(Directory.Exists(folder));
            Assert.Equal(folder, seen.StateFolder);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    private sealed class Probe : ILocalServiceFeature
    {
        public string? StateFolder { get; private set; }

        public void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder endpoints, LocalServicesContext context) => StateFolder = context.StateFolder;
    }
}
