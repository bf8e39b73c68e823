using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;

namespace TestSupport;

/// <summary>Writes a package's catalog folder: zip bundles and the catalog document listing them.</summary>
public sealed class CatalogPackage(string packageDataFolder)
{
    private readonly JArray _bundles = [];
    private readonly JArray _assets = [];

    public string Root { get; } = Path.Combine(packageDataFolder, "aa");

    /// <summary>Writes a bundle with the given entries and lists it with its real size (or <paramref name="declaredSize"/>).</summary>
    /// <param name="name">The bundle's name.</param>
    /// <param name="entries">The zip entries.</param>
    /// <param name="declaredSize">The size the document declares; the real size without it.</param>
    /// <param name="path">Where the file goes under the catalog folder; the name without it.</param>
    /// <param name="listedAddress">The address the document gives; none (the name) without it.</param>
    public CatalogPackage Bundle(string name, IEnumerable<(string Entry, byte[] Data)> entries, long? declaredSize = null, string? path = null, string? listedAddress = null) =>
        RawBundle(name, Zip(entries), declaredSize, path, listedAddress);

    /// <summary>Writes a bundle file of exactly these bytes.</summary>
    public CatalogPackage RawBundle(string name, byte[] file, long? declaredSize = null, string? path = null, string? listedAddress = null)
    {
        var full = Path.Combine(Root, path ?? name);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, file);
        var bundle = new JObject { ["name"] = name, ["size"] = declaredSize ?? file.LongLength, ["hash"] = "test" };
        if (listedAddress is not null)
        {
            bundle["address"] = listedAddress;
        }
        _bundles.Add(bundle);
        return this;
    }

    /// <summary>Lists a bundle without writing its file.</summary>
    public CatalogPackage MissingBundle(string name)
    {
        _bundles.Add(new JObject { ["name"] = name, ["size"] = 100 });
        return this;
    }

    public CatalogPackage Asset(string key, string provider, string bundle, string? entry = null, string[]? labels = null, string[]? dependencies = null, JObject? extra = null)
    {
        var asset = new JObject { ["key"] = key, ["provider"] = provider, ["bundle"] = bundle };
        if (entry is not null)
        {
            asset["entry"] = entry;
        }
        if (labels is not null)
        {
            asset["labels"] = new JArray(labels);
        }
        if (dependencies is not null)
        {
            asset["dependencies"] = new JArray(dependencies);
        }
        if (extra is not null)
        {
            asset.Merge(extra);
        }
        _assets.Add(asset);
        return this;
    }

    public void Write()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "catalog.json"), new JObject { ["bundles"] = _bundles, ["assets"] = _assets }.ToString());
    }

    public static (string, byte[]) Text(string entry, string text) => (entry, Encoding.UTF8.GetBytes(text));

    /// <summary>A zip of the entries; <paramref name="unixMode"/> sets the file-type and permission bits of every entry.</summary>
    public static byte[] Zip(IEnumerable<(string Entry, byte[] Data)> entries, int? unixMode = null)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                var entry = archive.CreateEntry(name);
                if (unixMode is { } mode)
                {
                    entry.ExternalAttributes = mode << 16;
                }
                using var stream = entry.Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    /// <summary>An RGBA PNG of the given pixels (rows top first, four bytes each), written by hand so the decoder is checked against an independent encoder.</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, width);
        WriteBigEndian(header, 4, height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0);
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        png.Write(length);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, (int)Crc32(body));
        png.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, int value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
