using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace LocalServices.Features;

/// <summary>The object storage, one per host (a service the host registers): objects kept on disk under opaque file names, addressed by pre-signed URLs.</summary>
/// <remarks>
/// An address is "/oss/{key}?expires={unix seconds}&amp;token={HMAC}" and is good for one method until it expires; the
/// token's secret is made anew per host. Summaries ("X-Oss-Meta-summary") are kept beside the bytes. Every request
/// that reached the store is recorded with its headers, so tests can see what the client sent.
/// </remarks>
internal sealed partial class ObjectStore
{
    public const string PathPrefix = "/oss/";

    /// <summary>The largest object accepted, in bytes.</summary>
    public const long MaxObjectBytes = 32L * 1024 * 1024;

    private static readonly TimeSpan s_urlLifetime = TimeSpan.FromMinutes(15);

    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly Dictionary<string, StoredObject> _objects = new(StringComparer.Ordinal);
    private readonly List<SeenRequest> _seen = [];
    private readonly TimeProvider _clock;
    private readonly string _folder;

    public ObjectStore(LocalServicesContext context)
    {
        _clock = context.TimeProvider;
        // Without a state folder, a folder of its own right under the temporary folder: a shared parent made by one
        // user would keep every other user's host from starting.
        _folder = context.StateFolder is { } state
            ? Directory.CreateDirectory(Path.Combine(state, "objects")).FullName
            : Directory.CreateTempSubdirectory("local-services-objects-").FullName;
    }

    /// <summary>Guards the object table and the request record.</summary>
    public object Gate { get; } = new();

    /// <summary>A key segment from outside input: plain names as they are, anything else as a digest, so keys never leave the store's name space.</summary>
    public static string Segment(string? text) =>
        text is not null && PlainSegment().IsMatch(text) ? text : "x" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? "")))[..24];

    /// <summary>A pre-signed address of <paramref name="key"/> for <paramref name="method"/> on the host at <paramref name="baseUrl"/>.</summary>
    public string PresignedUrl(string baseUrl, string method, string key)
    {
        var expires = (_clock.GetUtcNow() + s_urlLifetime).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return baseUrl + PathPrefix + key + "?expires=" + expires + "&token=" + Token(method, key, expires);
    }

    /// <summary>Whether <paramref name="token"/> grants <paramref name="method"/> on <paramref name="key"/> now.</summary>
    public bool Grants(string method, string key, string? expires, string? token)
    {
        if (expires is null || token is null || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var until)
            || until < _clock.GetUtcNow().ToUnixTimeSeconds())
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Token(method, key, expires));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(token));
    }

    public void Record(string method, string key, Dictionary<string, string> headers)
    {
        lock (Gate)
        {
            _seen.Add(new SeenRequest(method, key, headers));
        }
    }

    /// <summary>Stores <paramref name="content"/> under <paramref name="key"/>: written whole to a new file, then moved in place.</summary>
    public async Task PutAsync(string key, byte[] content, string? summary, CancellationToken cancellationToken)
    {
        var file = FileOf(key);
        var temporary = file + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await File.WriteAllBytesAsync(temporary, content, cancellationToken);
            lock (Gate)
            {
                File.Move(temporary, file, overwrite: true);
                _objects[key] = new StoredObject(content.LongLength, summary, Convert.ToHexString(SHA256.HashData(content)));
            }
        }
        finally
        {
            // A write cut short leaves no part file behind; after the move there is none.
            File.Delete(temporary);
        }
    }

    /// <summary>The bytes and summary of <paramref name="key"/>, or null when there is no such object.</summary>
    public (byte[] Content, string? Summary)? Get(string key)
    {
        lock (Gate)
        {
            return _objects.TryGetValue(key, out var stored) ? (File.ReadAllBytes(FileOf(key)), stored.Summary) : null;
        }
    }

    public bool Exists(string key)
    {
        lock (Gate)
        {
            return _objects.ContainsKey(key);
        }
    }

    /// <summary>The summary kept with <paramref name="key"/>, as it arrived.</summary>
    public string? Summary(string key)
    {
        lock (Gate)
        {
            return _objects.TryGetValue(key, out var stored) ? stored.Summary : null;
        }
    }

    /// <summary>Moves an object to a new key; false when there is none.</summary>
    public bool Move(string from, string to)
    {
        lock (Gate)
        {
            if (!_objects.Remove(from, out var stored))
            {
                return false;
            }
            File.Move(FileOf(from), FileOf(to), overwrite: true);
            _objects[to] = stored;
            return true;
        }
    }

    public bool Delete(string key)
    {
        lock (Gate)
        {
            if (!_objects.Remove(key))
            {
                return false;
            }
            File.Delete(FileOf(key));
            return true;
        }
    }

    /// <summary>What the admin shows: the objects (size, SHA-256, summary) and the requests seen with their headers.</summary>
    public object Snapshot()
    {
        lock (Gate)
        {
            return new
            {
                objects = _objects.Select(o => new { key = o.Key, size = o.Value.Size, sha256 = o.Value.Sha256, summary = o.Value.Summary }).ToList(),
                requests = _seen.Select(r => new { method = r.Method, key = r.Key, headers = r.Headers }).ToList(),
            };
        }
    }

    private string Token(string method, string key, string expires) =>
        Convert.ToHexString(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(method + "\n" + key + "\n" + expires)));

    private string FileOf(string key) => Path.Combine(_folder, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key))));

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex PlainSegment();

    private sealed record StoredObject(long Size, string? Summary, string Sha256);

    private sealed record SeenRequest(string Method, string Key, Dictionary<string, string> Headers);
}
