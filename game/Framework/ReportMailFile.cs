using Newtonsoft.Json;

namespace Orvane.Framework;

/// <summary>The content of "report-mail.json" in the app's data folder: the report mail's server, account and recipient.</summary>
/// <remarks>Supplied by the user's local configuration, never shipped. The password is never part of <see cref="ToString"/>.</remarks>
internal sealed class ReportMailFile
{
    public const string FileName = "report-mail.json";

    [JsonProperty("host")]
    public string? Host { get; set; }

    [JsonProperty("port")]
    public int Port { get; set; } = 587;

    [JsonProperty("account")]
    public string? Account { get; set; }

    [JsonProperty("password")]
    public string? Password { get; set; }

    [JsonProperty("recipient")]
    public string? Recipient { get; set; }

    /// <summary>Reads the file from <paramref name="dataFolder"/>; null when there is none.</summary>
    /// <exception cref="FormatException">The file is not valid JSON, names an unknown key, lacks a value or has a port outside 1-65535; the text says which.</exception>
    /// <exception cref="IOException">The file could not be read.</exception>
    public static ReportMailFile? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        ReportMailFile? file;
        try
        {
            file = JsonConvert.DeserializeObject<ReportMailFile>(File.ReadAllText(path), new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Error,
            });
        }
        catch (JsonReaderException exception)
        {
            throw Unusable(exception.Path, exception.LineNumber, exception.LinePosition, exception);
        }
        catch (JsonSerializationException exception)
        {
            throw Unusable(exception.Path, exception.LineNumber, exception.LinePosition, exception);
        }
        if (file is null)
        {
            throw new FormatException(FileName + " is empty.");
        }
        foreach (var (key, value) in new[] { ("host", file.Host), ("account", file.Account), ("password", file.Password), ("recipient", file.Recipient) })
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                throw new FormatException($"{FileName} has no \"{key}\".");
            }
        }
        if (file.Port is < 1 or > 65535)
        {
            throw new FormatException($"{FileName} has the port {file.Port}, outside 1-65535.");
        }
        return file;
    }

    // Only where, never the text itself: a value there may be the password.
    private static FormatException Unusable(string? path, int line, int position, JsonException cause) =>
        new($"{FileName} is not valid at \"{path}\" (line {line}, position {position}); expected host, port, account, password and recipient.", cause);

    public override string ToString() => $"{Account} via {Host}:{Port} to {Recipient}";
}
