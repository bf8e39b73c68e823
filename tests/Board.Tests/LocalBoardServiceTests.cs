using System.Net.Sockets;
using System.Text;
using TestSupport;

namespace Board.Tests;

/// <summary>The local notice board service's own answers to requests the client never sends.</summary>
public class LocalBoardServiceTests(LocalServicesFixture services) : IClassFixture<LocalServicesFixture>
{
    public static TheoryData<string, string> LargeForms => new()
    {
        // Announced, and refused before a byte of it is read.
        { "Content-Length: 209715200", "" },
        // Without a length: refused once the limit is passed.
        { "Transfer-Encoding: chunked", Chunked("gameType=Orvane&channel=&id=0&lan=English&x=" + new string('x', 200 * 1024)) },
    };

    [Theory]
    [MemberData(nameof(LargeForms))]
    public void BoardRequest_FormOverTheLimit_Answers413(string lengthHeader, string body)
    {
        // The engine's log fails the test on the host's error lines (an unhandled exception).
        using var engine = new TestEngine();
        var request = $"POST /boardRequest HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n{lengthHeader}\r\n\r\n{body}";

        var statusLine = engine.Await(ExchangeAsync(request));

        Assert.Equal("HTTP/1.1 413 Payload Too Large", statusLine);
    }

    private static string Chunked(string text) => $"{Encoding.ASCII.GetByteCount(text):x}\r\n{text}\r\n0\r\n\r\n";

    /// <summary>Writes the raw request and reads the answer's status line.</summary>
    private async Task<string> ExchangeAsync(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(services.Host.BaseAddress.Host, services.Host.BaseAddress.Port).ConfigureAwait(false);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request)).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync().ConfigureAwait(false) ?? "";
    }
}
