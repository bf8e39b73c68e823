using System.Net;
using System.Net.Http.Json;
using TestSupport;

namespace LocalServices.Tests;

// Names follow Subject_Condition_Expected.
public sealed class RoutingTests : IClassFixture<LocalServicesFixture>
{
    private const string Tkau = "t-routing";
    private readonly LocalServicesFixture _fixture;

    public RoutingTests(LocalServicesFixture fixture)
    {
        _fixture = fixture;
    }

    // Operations match the path's end exactly (case and all, no trailing slash) under any prefix; the friend server's
    // operations sit right under its prefix; any other POST is an unknown operation, any other method not allowed.
    [Theory]
    [InlineData("POST", "/queryServerTime", HttpStatusCode.OK)]
    [InlineData("POST", "/a/queryServerTime", HttpStatusCode.OK)]
    [InlineData("POST", "/a/b/queryServerTime", HttpStatusCode.OK)]
    [InlineData("POST", "//queryServerTime", HttpStatusCode.OK)]
    [InlineData("POST", "/queryservertime", HttpStatusCode.NotFound)]
    [InlineData("POST", "/a/queryServerTime/", HttpStatusCode.NotFound)]
    [InlineData("POST", "/xqueryServerTime", HttpStatusCode.NotFound)]
    [InlineData("POST", "/sms", HttpStatusCode.OK)]
    [InlineData("POST", "/a/checksms", HttpStatusCode.OK)]
    [InlineData("POST", "/friend/queryServerTime", HttpStatusCode.NotFound)]
    [InlineData("POST", "/no/such/path", HttpStatusCode.NotFound)]
    [InlineData("POST", "/health", HttpStatusCode.NotFound)]
    [InlineData("GET", "/queryServerTime", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "/health", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/friend/register", HttpStatusCode.OK)]
    [InlineData("POST", "/FRIEND/register", HttpStatusCode.OK)]
    [InlineData("POST", "/friend/Register", HttpStatusCode.NotFound)]
    [InlineData("POST", "/friend/register/", HttpStatusCode.NotFound)]
    [InlineData("POST", "/friend/a/register", HttpStatusCode.NotFound)]
    [InlineData("POST", "/friend//register", HttpStatusCode.NotFound)]
    [InlineData("GET", "/friend/register", HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/rank/b/queryServerTime", HttpStatusCode.OK)]
    public async Task Request_ByMethodAndPath_IsAnsweredAsBefore(string method, string path, HttpStatusCode expected)
    {
        using var client = new HttpClient();
        using (var seed = await client.PostAsJsonAsync(_fixture.Url("/admin/service/state"), new { tkau = Tkau }))
        {
            seed.EnsureSuccessStatusCode();
        }
        using var request = new HttpRequestMessage(new HttpMethod(method), _fixture.Url(path));
        request.Headers.Add("TKAU", Tkau);
        if (method != "GET")
        {
            request.Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
        }

        using var response = await client.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task TwoHosts_OneSeeded_TheOtherKeepsItsOwnState()
    {
        await using var seeded = await LocalServicesHost.StartAsync();
        await using var other = await LocalServicesHost.StartAsync();
        using var client = new HttpClient();
        (await client.PostAsJsonAsync(seeded.BaseUrl + "/admin/service/state", new { tkau = Tkau })).EnsureSuccessStatusCode();
        (await client.PostAsJsonAsync(seeded.BaseUrl + "/admin/friend/state", new { users = new[] { new { clientId = "c-a", name = "Ann" } } })).EnsureSuccessStatusCode();

        var statuses = new List<HttpStatusCode>();
        foreach (var host in new[] { seeded, other })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseUrl + "/queryServerTime") { Content = new StringContent("{}") };
            request.Headers.Add("TKAU", Tkau);
            using var response = await client.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        var otherFriends = await client.GetStringAsync(other.BaseUrl + "/admin/friend/state");

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Forbidden], statuses);
        Assert.DoesNotContain("c-a", otherFriends, StringComparison.Ordinal);
    }
}
