/*
 * Checks how Init chooses a server. It fetches the list document from ServerOssUrl, then tries the
 * listed URLs in order with a channel query and stops at the first valid answer. The result pairs
 * "a server was found" with the document's force flag, which is true when there is no document.
 * serverURL ends as the last URL tried, whether or not it answered, and stays as configured if
 * none was tried.
 */
using System.Text.Json.Nodes;
using LocalServices;
using Newtonsoft.Json;
using TavikMail.Runtime;
using TestSupport;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public sealed class ServerListTests : IClassFixture<LocalServicesFixture>, IDisposable
{
    private readonly BackendHarness _backend;
    /// <summary>
    /// Candidates are paths under this one address, so a single local service can play several
    /// servers, each with its own faults.
    /// </summary>
    private readonly string _base;

    public ServerListTests(LocalServicesFixture services)
    {
        _backend = new BackendHarness(services);
        _base = services.BaseUrl;
        _backend.Client.ServerConfig = new ServerInfo { ServerOssUrl = services.Url("/serverlist") };
        // The .invalid domain never resolves; the value is a marker that shows whether Init has
        // replaced the address.
        _backend.Client.serverURL = "http://configured.invalid";
    }

    public void Dispose() => _backend.Dispose();

    /// <summary>
    /// Replaces the whole seeded list and applies it, so a later change to the seed needs its own
    /// Apply.
    /// </summary>
    private void List(bool force, params string[] urls)
    {
        // JsonArray takes nodes, hence the cast that turns each string into one.
        _backend.Seed["serverList"] = new JsonObject { ["isForceServer"] = force, ["urls"] = new JsonArray(urls.Select(u => (JsonNode?)u).ToArray()) };
        _backend.Apply();
    }

    [Fact]
    public void Init_DeadPortThenGood_PicksTheGoodOneAndStoresItsChannel()
    {
        List(false, "http://127.0.0.1:9/dead", _base + "/good");

        var result = _backend.Run(_backend.Client.Init("official"));

        Assert.Equal((true, false), result);
        Assert.Equal(_base + "/good", _backend.Client.serverURL);
        Assert.Equal("1.2.0", _backend.Client.ChannelInfo!.LatestVersionCode);
    }

    /// <summary>
    /// Both candidates fail, one by its signature and one by its status. The true flag comes from
    /// the document, and ChannelInfo must stay null although /bad did send channel data.
    /// </summary>
    [Fact]
    public void Init_BadSignThenStatus500_NoServerAndTheLastTriedKept()
    {
        List(true, _base + "/bad", _base + "/err");
        _backend.Seed["lowerCaseSignPaths"] = new JsonArray("/bad/queryChannelDetailWithSign");
        _backend.Apply();
        _backend.Services.Faults.Set("/err/queryChannelDetailWithSign", Fault.Status(500));
        _backend.Engine.Expect("QueryChannelDetailWithSign签名验证失败");

        var result = _backend.Run(_backend.Client.Init("official"));

        Assert.Equal((false, true), result);
        Assert.Equal(_base + "/err", _backend.Client.serverURL);
        Assert.Null(_backend.Client.ChannelInfo);
    }

    /// <summary>
    /// An unreadable answer from a candidate only moves Init on to the next, whereas an unreadable
    /// list document throws.
    /// </summary>
    [Fact]
    public void Init_NonJsonCandidate_CountsAsNotAnsweringAndGoesOn()
    {
        List(false, _base + "/text", "ftp://files.test/x", "relative/path", _base + "/good");
        _backend.Services.Faults.Set("/text/queryChannelDetailWithSign", Fault.Of(FaultKind.NonJson));
        _backend.Engine.Expect("is not an absolute http(s) URL; skipped");

        var result = _backend.Run(_backend.Client.Init("official"));

        Assert.Equal((true, false), result);
        Assert.Equal(_base + "/good", _backend.Client.serverURL);
        // The ftp URL and the relative path are each skipped with a warning, which makes two;
        // /text was asked and is not counted.
        Assert.Equal(2, _backend.Engine.Logs.Messages(Engine.Logging.LogLevel.Warning).Count(m => m.Contains("skipped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "missing" changes nothing, so no list has been seeded at all.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("status 503")]
    [InlineData("empty")]
    public void Init_NoDocument_NoServerForcedAndTheUrlUnchanged(string kind)
    {
        if (kind == "status 503")
        {
            // This list says "not forced", yet the test expects forced: the flag can't have come
            // from the document.
            List(false, _base + "/good");
            _backend.Services.Faults.Set("/serverlist", Fault.Status(503));
        }
        else if (kind == "empty")
        {
            _backend.Seed["serverListText"] = "";
            _backend.Apply();
        }

        var result = _backend.Run(_backend.Client.Init("official"));

        Assert.Equal((false, true), result);
        Assert.Equal("http://configured.invalid", _backend.Client.serverURL);
    }

    /// <summary>
    /// The member names differ from the usual ones only in letter case, so reading must ignore
    /// case. Found and forced can both be true.
    /// </summary>
    [Fact]
    public void Init_DocumentWithOtherSpellings_IsReadTheSame()
    {
        _backend.Seed["serverListText"] = "{\"IsForceServer\":true,\"URLS\":[\"" + _base + "/good\"],\"Friend\":[]}";
        _backend.Apply();

        var result = _backend.Run(_backend.Client.Init("official"));

        Assert.Equal((true, true), result);
        Assert.Equal(_base + "/good", _backend.Client.serverURL);
    }

    /// <summary>
    /// A dropped connection and an empty body both count as not answering.
    /// </summary>
    [Fact]
    public void Init_NoUrlAnswers_FlagOfTheDocumentAndTheLastUrl()
    {
        List(true, _base + "/a", _base + "/b");
        _backend.Services.Faults.Set("/a/queryChannelDetailWithSign", Fault.Of(FaultKind.DropConnection));
        _backend.Services.Faults.Set("/b/queryChannelDetailWithSign", Fault.Of(FaultKind.EmptyBody));

        Assert.Equal((false, true), _backend.Run(_backend.Client.Init("official")));
        Assert.Equal(_base + "/b", _backend.Client.serverURL);
    }

    /// <summary>
    /// An empty document counts as none, but one with unparsable content raises the parser's
    /// exception out of Init.
    /// </summary>
    [Fact]
    public void Init_DocumentNotJson_FailsWithTheParsersError()
    {
        _backend.Seed["serverListText"] = "<html>";
        _backend.Apply();

        Assert.ThrowsAny<JsonException>(() => _backend.Run(_backend.Client.Init("official")));
    }
}
