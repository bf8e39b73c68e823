using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Player.Tests;

/// <summary>The kept files of a data folder (everything but the log, the lock, the runtime's compile record and screenshots) with their contents' hashes.</summary>
internal sealed class DataFolderSnapshot
{
    private readonly Dictionary<string, string> _hashes;

    private DataFolderSnapshot(string root, Dictionary<string, string> hashes)
    {
        Root = root;
        _hashes = hashes;
    }

    public string Root { get; }

    public IReadOnlyCollection<string> Files => _hashes.Keys;

    public static DataFolderSnapshot Take(string root)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("Logs/", StringComparison.Ordinal) || relative.StartsWith("Shots/", StringComparison.Ordinal) || relative is "player.lock" or "player.jitprofile")
            {
                continue;
            }
            hashes[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }
        return new DataFolderSnapshot(root, hashes);
    }

    /// <summary>The files of this snapshot that <paramref name="after"/> lost or broke: gone, or changed other than a JSON file rewritten as valid JSON.</summary>
    public IReadOnlyList<string> LostIn(DataFolderSnapshot after)
    {
        var lost = new List<string>();
        foreach (var (file, hash) in _hashes)
        {
            if (!after._hashes.TryGetValue(file, out var now))
            {
                lost.Add(file + " is gone");
            }
            else if (now != hash && !(file.EndsWith(".json", StringComparison.Ordinal) && IsJsonObject(Path.Combine(after.Root, file))))
            {
                lost.Add(file + " changed");
            }
        }
        return lost;
    }

    private static bool IsJsonObject(string path)
    {
        try
        {
            return JToken.Parse(File.ReadAllText(path)) is JObject { Count: > 0 };
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return false;
        }
    }
}
