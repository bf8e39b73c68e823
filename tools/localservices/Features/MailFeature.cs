using Microsoft.AspNetCore.Routing;
using static LocalServices.Features.ServiceCodes;

namespace LocalServices.Features;

/// <summary>The mail query of the service server: the mails after the client's highest id, for its id and channel, with the device check.</summary>
internal sealed class MailFeature : ILocalServiceFeature
{
    private const long ErrorDeviceMissMatch = 112;

    public void Map(IEndpointRouteBuilder endpoints, LocalServicesContext context) =>
        ServiceServer.MapOperation(endpoints, "/mailsWithSign", Mails);

    private static object Mails(ServiceCall call)
    {
        var clientId = call.Text("clientId");
        var channel = call.Text("channel");
        var received = call.Number("recievedId");
        if (!call.SignedWith(ServiceSigner.Pairs(("ClientId", clientId), ("RecievedId", received), ("Channel", channel)), "mailRequest"))
        {
            return Reply(call, clientId, channel, SignatureFailed, []);
        }
        call.State.MailChecks.Add((clientId, received, call.Has("first") ? call.Number("first") : null));
        if (call.Seed.MailReplyCode is { } fixedCode)
        {
            return Reply(call, clientId, channel, fixedCode, []);
        }
        var deviceId = call.Text("deviceId") ?? "";
        switch (call.Number("first"))
        {
            case 1:
                // A loop's first check takes the account to this device.
                call.State.ClientDevices[clientId ?? ""] = deviceId;
                break;
            case 2 when call.State.ClientDevices.TryGetValue(clientId ?? "", out var current) && current != deviceId:
                return Reply(call, clientId, channel, ErrorDeviceMissMatch, []);
        }
        var mails = call.Seed.Mails
            .Where(m => m.Id > received && (m.To is null || m.To == clientId) && (m.Channel is null || m.Channel == channel))
            .OrderBy(m => m.Id)
            .ToList();
        return Reply(call, clientId, channel, Success, mails);
    }

    private static object Reply(ServiceCall call, string? clientId, string? channel, long code, List<MailSeed> mails)
    {
        var pairs = new List<(string, object?)> { ("ClientId", clientId), ("Channel", channel), ("ErrorCode", code) };
        foreach (var mail in mails)
        {
            pairs.Add(("Title", mail.Title));
            pairs.Add(("ExtraInfo", mail.ExtraInfo));
            pairs.Add(("Id", mail.Id));
            pairs.Add(("InvalidTime", mail.InvalidTime));
        }
        var body = mails.Select(m => new
        {
            id = m.Id,
            title = m.Title,
            createTime = m.CreateTime,
            content = m.Content,
            invalidTime = m.InvalidTime,
            extraInfo = m.ExtraInfo,
            from = m.From,
            to = m.To,
            version = m.Version,
            channel = m.Channel,
        });
        return new { errorCode = code, mails = body, sign = call.Sign(ServiceSigner.Pairs([.. pairs]), "mailReply") };
    }
}
