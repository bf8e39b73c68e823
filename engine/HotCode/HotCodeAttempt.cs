using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.HotCode;

/// <summary>One attempt to load a set of hot-update assemblies and supplementary metadata, in a collectible load context of its own.</summary>
/// <remarks>
/// <para>Loads are thread-safe and may run on pool threads in parallel; each names its place in the record
/// (<c>recordIndex</c>), which orders the live set whatever order the loads finish in.</para>
/// <para>An assembly of the attempt that references another by simple name gets the attempt's own one; every other
/// reference resolves from the default context, so the application's assemblies are shared, never loaded twice.</para>
/// <para><see cref="HotCodeRuntime.Commit"/> makes the attempt live; <see cref="Discard"/> unloads it and takes it
/// out of every list.</para>
/// </remarks>
public sealed class HotCodeAttempt
{
    private readonly object _lock = new();
    private readonly HotCodeRuntime _owner;
    private readonly SortedList<int, Assembly> _assemblies = [];
    private readonly SortedList<int, SupplementaryMetadata> _metadata = [];
    private HotCodeLoadContext? _context;

    internal HotCodeAttempt(HotCodeRuntime owner, int id)
    {
        _owner = owner;
        Id = id;
        _context = new HotCodeLoadContext(this);
    }

    /// <summary>Numbers the attempts of a run, from 1.</summary>
    public int Id { get; }

    /// <summary>True once discarded: its assemblies are unloading and it accepts nothing more.</summary>
    public bool IsDiscarded { get; private set; }

    /// <summary>The assemblies loaded so far, in record order.</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_lock)
            {
                return _assemblies.Values.ToArray();
            }
        }
    }

    /// <summary>The supplementary metadata accepted so far, in record order.</summary>
    public IReadOnlyList<SupplementaryMetadata> Metadata
    {
        get
        {
            lock (_lock)
            {
                return _metadata.Values.ToArray();
            }
        }
    }

    /// <summary>Loads an assembly image (and optionally its symbols) into this attempt.</summary>
    /// <exception cref="HotCodeException">The image is not a loadable assembly, or its name or place is already taken here.</exception>
    /// <exception cref="InvalidOperationException">The attempt was discarded.</exception>
    public Assembly LoadAssembly(byte[] image, int recordIndex, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = ReadDefinitionName(image);
        var context = RequireContext();
        lock (_lock)
        {
            if (_assemblies.ContainsKey(recordIndex) || _assemblies.Values.Any(a => a.GetName().Name == name))
            {
                throw new HotCodeException($"The assembly '{name}' or record place {recordIndex} is already loaded in this attempt.");
            }
        }
        Assembly assembly;
        try
        {
            using var stream = new MemoryStream(image, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            assembly = context.LoadFromStream(stream, symbolStream);
        }
        catch (Exception exception) when (exception is BadImageFormatException or FileLoadException)
        {
            throw new HotCodeException($"The assembly '{name}' cannot be loaded: {exception.Message}", exception);
        }
        lock (_lock)
        {
            if (IsDiscarded)
            {
                throw new InvalidOperationException("The hot-code attempt was discarded while the assembly loaded.");
            }
            if (!_assemblies.TryAdd(recordIndex, assembly))
            {
                throw new HotCodeException($"Record place {recordIndex} is already loaded in this attempt.");
            }
        }
        return assembly;
    }

    /// <summary>Checks a supplementary-metadata image and records it.</summary>
    /// <exception cref="HotCodeException">The image is not a readable assembly with metadata.</exception>
    /// <exception cref="InvalidOperationException">The attempt was discarded.</exception>
    public SupplementaryMetadata LoadMetadata(byte[] image, int recordIndex, MetadataMode mode = MetadataMode.SuperSet)
    {
        ArgumentNullException.ThrowIfNull(image);
        var name = ReadDefinitionName(image);
        var entry = new SupplementaryMetadata(name, image.LongLength, mode);
        RequireContext();
        lock (_lock)
        {
            if (IsDiscarded)
            {
                throw new InvalidOperationException("The hot-code attempt was discarded.");
            }
            if (!_metadata.TryAdd(recordIndex, entry))
            {
                throw new HotCodeException($"Record place {recordIndex} already holds metadata in this attempt.");
            }
        }
        return entry;
    }

    /// <summary>Unloads the attempt's assemblies and forgets its metadata; the live set no longer holds them. Idempotent.</summary>
    public void Discard()
    {
        HotCodeLoadContext? context;
        lock (_lock)
        {
            if (IsDiscarded)
            {
                return;
            }
            IsDiscarded = true;
            context = _context;
            _context = null;
            _assemblies.Clear();
            _metadata.Clear();
        }
        _owner.Forget(this);
        context?.Unload();
    }

    internal Assembly? FindSibling(string simpleName)
    {
        lock (_lock)
        {
            return _assemblies.Values.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.Ordinal));
        }
    }

    private HotCodeLoadContext RequireContext()
    {
        lock (_lock)
        {
            return _context ?? throw new InvalidOperationException("The hot-code attempt was discarded; begin a new one.");
        }
    }

    /// <summary>The simple name of the image's assembly definition, read with the metadata reader before anything runs.</summary>
    private static string ReadDefinitionName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                throw new HotCodeException("The image has no metadata; it is not an assembly.");
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                throw new HotCodeException("The image is a module without an assembly definition.");
            }
            var name = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (string.IsNullOrEmpty(name))
            {
                throw new HotCodeException("The image's assembly definition has no name.");
            }
            // Reading every type definition finds images whose tables are cut off or damaged.
            foreach (var handle in reader.TypeDefinitions)
            {
                _ = reader.GetString(reader.GetTypeDefinition(handle).Name);
            }
            return name;
        }
        catch (Exception exception) when (exception is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            throw new HotCodeException("The image is not a readable assembly: " + exception.Message, exception);
        }
    }
}
