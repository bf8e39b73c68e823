using System.Net;
using System.Text.Json;

namespace LocalServices.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Requests_AnsweredAndFaulted_AreLoggedWithTheirStatusInOrderAndReadableOverHttp()
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        host.Faults.Set("/health", Fault.Status(503, times: 1));

        (await client.GetAsync(host.BaseUrl + "/health?probe=1")).Dispose();
        (await client.GetAsync(host.BaseUrl + "/health")).Dispose();
        (await client.PostAsync(host.BaseUrl + "/no/such/path", new StringContent("x"))).Dispose();
        var seen = host.Requests.Snapshot();
        var overHttp = await client.GetStringAsync(host.BaseUrl + "/admin/requests");

        Assert.Equal(
            [new("GET", "/health", 503), new("GET", "/health", 200), new("POST", "/no/such/path", 404)],
            seen.ToArray());
        var entries = JsonDocument.Parse(overHttp).RootElement.EnumerateArray()
            .Select(e => new RequestLog.Entry(e.GetProperty("method").GetString()!, e.GetProperty("path").GetString()!, e.GetProperty("status").GetInt32()))
            .ToArray();
        Assert.Equal(seen, entries);
        Assert.Single(host.Requests.Matching("GET", "/admin/requests"));
    }

    [Fact]
    public void Log_PastItsBound_DropsTheOldestAndCountsThem()
    {
        var log = new RequestLog(capacity: 2);

        log.Add(new("GET", "/a", 200));
        log.Add(new("GET", "/b", 200));
        log.Add(new("GET", "/c", 500));

        Assert.Equal([new("GET", "/b", 200), new("GET", "/c", 500)], log.Snapshot().ToArray());
        Assert.Equal(1, log.Dropped);
    }

    [Fact]
    public async Task Delete_AdminRequests_ClearsTheLog()
    {
        await using var host = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        (await client.GetAsync(host.BaseUrl + "/health")).Dispose();

        using var cleared = await client.DeleteAsync(host.BaseUrl + "/admin/requests");

        Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        Assert.DoesNotContain(host.Requests.Snapshot(), e => e.Path == "/health");
    }
}
