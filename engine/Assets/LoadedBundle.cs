using System.IO.Compression;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>An open content bundle: its zip directory, checked once, and how many loaded assets use it.</summary>
/// <remarks>Entries are read into memory; nothing of a bundle is ever extracted to disk.</remarks>
internal sealed class LoadedBundle : IDisposable
{
    /// <summary>Largest entry read into memory.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    private readonly ZipArchive _archive;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    private LoadedBundle(CatalogBundle bundle, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries)
    {
        Bundle = bundle;
        _archive = archive;
        _entries = entries;
    }

    public CatalogBundle Bundle { get; }

    public int ReferenceCount { get; set; } = 1;

    /// <summary>Opens a bundle's zip file and checks its size and every entry name.</summary>
    /// <remarks>Takes ownership of <paramref name="stream"/>, also when it throws.</remarks>
    /// <exception cref="AssetCatalogException">The size differs from the declared one, the file is no zip, or an entry name is unsafe.</exception>
    public static LoadedBundle Open(CatalogBundle bundle, Stream stream)
    {
        ZipArchive? archive = null;
        try
        {
            if (stream.Length != bundle.Size)
            {
                throw new AssetCatalogException(
                    $"The bundle '{bundle.Name}' is {stream.Length} bytes, but its catalog declares {bundle.Size}.", bundleName: bundle.Name);
            }
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var entries = new Dictionary<string, ZipArchiveEntry>(archive.Entries.Count, StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (UnsafeReason(entry) is { } reason)
                {
                    throw new AssetCatalogException($"The bundle '{bundle.Name}' has an unsafe entry '{entry.FullName}': {reason}.", bundleName: bundle.Name);
                }
                if (!entries.TryAdd(entry.FullName, entry))
                {
                    throw new AssetCatalogException($"The bundle '{bundle.Name}' holds the entry '{entry.FullName}' twice.", bundleName: bundle.Name);
                }
            }
            return new LoadedBundle(bundle, archive, entries);
        }
        catch (InvalidDataException exception)
        {
            Close();
            throw new AssetCatalogException($"The bundle '{bundle.Name}' is not a readable zip file: {exception.Message}", bundleName: bundle.Name, innerException: exception);
        }
        catch
        {
            Close();
            throw;
        }

        void Close()
        {
            if (archive is not null)
            {
                archive.Dispose();
            }
            else
            {
                stream.Dispose();
            }
        }
    }

    /// <summary>Reads one entry whole.</summary>
    /// <exception cref="AssetCatalogException">The entry is missing, too large or damaged.</exception>
    public byte[] Read(string entryName, string key)
    {
        if (!_entries.TryGetValue(entryName, out var entry))
        {
            throw new AssetCatalogException($"The bundle '{Bundle.Name}' has no entry '{entryName}' for asset '{key}'.", key, Bundle.Name);
        }
        if (entry.Length > MaxEntryBytes)
        {
            throw new AssetCatalogException($"The entry '{entryName}' of bundle '{Bundle.Name}' is {entry.Length} bytes, above the limit of {MaxEntryBytes}.", key, Bundle.Name);
        }
        try
        {
            var data = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(data);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException("it holds more data than its header declares");
            }
            return data;
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException)
        {
            throw new AssetCatalogException($"The entry '{entryName}' of bundle '{Bundle.Name}' is damaged: {exception.Message}", key, Bundle.Name, exception);
        }
    }

    public void Dispose() => _archive.Dispose();

    /// <summary>Why an entry name may not be used, or null: rooted, a drive, a parent step, a control character, a link.</summary>
    private static string? UnsafeReason(ZipArchiveEntry entry)
    {
        var name = entry.FullName;
        if (name.Length == 0)
        {
            return "empty name";
        }
        if (PathContainment.IsRooted(name))
        {
            return "absolute path";
        }
        if (name.Any(char.IsControl))
        {
            return "control character";
        }
        if (!PathContainment.IsRelativePath(name))
        {
            return "parent-folder step";
        }
        if (((entry.ExternalAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink)
        {
            return "symbolic link";
        }
        return null;
    }
}
