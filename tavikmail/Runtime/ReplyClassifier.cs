using System.Globalization;
using Engine.Net;
using Newtonsoft.Json;

namespace TavikMail.Runtime;

/// <summary>The one reply classification of every backend operation: no reply, empty, parse, signature, trusted.</summary>
internal static class ReplyClassifier
{
    /// <summary>Reads and disposes <paramref name="request"/> and sorts what it brought.</summary>
    /// <param name="request">The transport's result; null when there was no usable exchange.</param>
    /// <param name="checkSign">The reply family's signature check; null for unsigned replies.</param>
    /// <param name="emptyBody">What an empty text or "null" counts as (most operations: no reply).</param>
    public static Reply<T> Classify<T>(WebRequest? request, Func<T, bool>? checkSign, ReplyKind emptyBody = ReplyKind.NoReply)
        where T : class
    {
        if (request is null)
        {
            return Reply<T>.None;
        }
        string? text;
        DateTime? serverUtc;
        using (request)
        {
            text = request.Text;
            serverUtc = ServerDate(request);
        }
        if (string.IsNullOrEmpty(text))
        {
            return new Reply<T>(emptyBody, null, serverUtc, null);
        }
        T? record;
        try
        {
            record = Read<T>(text);
        }
        catch (JsonException exception)
        {
            return new Reply<T>(ReplyKind.Malformed, null, serverUtc, exception);
        }
        if (record is null)
        {
            return new Reply<T>(emptyBody, null, serverUtc, null);
        }
        if (checkSign is not null && !checkSign(record))
        {
            return new Reply<T>(ReplyKind.BadSign, null, serverUtc, null);
        }
        return new Reply<T>(ReplyKind.Ok, record, serverUtc, null);
    }

    // As JsonConvert.DeserializeObject with the client's settings reads it, with the reader's buffer rented.
    private static T? Read<T>(string text)
    {
        var serializer = JsonSerializer.CreateDefault(TavikMailRuntime.MailSerializerSettings);
        serializer.CheckAdditionalContent = true;
        using var reader = new JsonTextReader(new StringReader(text)) { ArrayPool = JsonCharPool.Instance };
        return serializer.Deserialize<T>(reader);
    }

    /// <summary>The reply's "Date" header as UTC, or null when it is absent or not an HTTP date.</summary>
    public static DateTime? ServerDate(WebRequest request)
    {
        var header = request.GetResponseHeader("Date");
        if (string.IsNullOrWhiteSpace(header))
        {
            return null;
        }
        return DateTimeOffset.TryParseExact(header.Trim(), "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var date)
            ? date.UtcDateTime
            : null;
    }
}
