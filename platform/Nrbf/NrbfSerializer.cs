using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using Nrbf.Reading;
using Nrbf.Writing;

namespace Nrbf;

/// <summary>Writes object graphs in the MS-NRBF format and reads them back through an allow-list.</summary>
/// <remarks>
/// The writer produces what the platform's binary serializer produces for the same graph of serializable
/// records, lists, dictionaries, arrays, enums, strings and primitives. The reader decodes with
/// <see cref="NrbfDecoder"/> and builds only the requested root type, the types its serializable fields reach,
/// the standard lists and dictionaries of those, and the caller's <see cref="NrbfReadOptions.KnownTypes"/>;
/// any other type refuses the whole payload. Thread-safe; every call is independent.
/// </remarks>
public static class NrbfSerializer
{
    /// <summary>Writes <paramref name="graph"/> to <paramref name="output"/>.</summary>
    /// <exception cref="NrbfException">The graph holds a type that cannot be written; part of the stream may have been written.</exception>
    public static void Serialize(Stream output, object graph)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(graph);
        new GraphWriter(output, limits: null).Write(graph);
    }

    /// <summary>Writes <paramref name="graph"/> to <paramref name="output"/>, refused as a read with <paramref name="limits"/> would refuse it.</summary>
    /// <remarks>
    /// The stream's size, the arrays' lengths and the nesting depth are checked as they are written, with the
    /// reader's messages, so nothing is written that the reader cannot read back. The depth is counted along the
    /// shortest way to each object; a read that reaches a shared object by a longer way first may still refuse it.
    /// </remarks>
    /// <exception cref="NrbfException">The graph holds a type that cannot be written, or exceeds a limit; part of the stream may have been written.</exception>
    public static void Serialize(Stream output, object graph, NrbfReadOptions limits)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(limits);
        new GraphWriter(output, limits).Write(graph);
    }

    /// <summary>The stream of <paramref name="graph"/> as bytes.</summary>
    /// <exception cref="NrbfException">The graph holds a type that cannot be written.</exception>
    public static byte[] Serialize(object graph)
    {
        var buffer = new MemoryStream();
        Serialize(buffer, graph);
        return buffer.ToArray();
    }

    /// <summary>The stream of <paramref name="graph"/> as bytes, refused as a read with <paramref name="limits"/> would refuse it.</summary>
    /// <inheritdoc cref="Serialize(Stream, object, NrbfReadOptions)" path="/remarks"/>
    /// <exception cref="NrbfException">The graph holds a type that cannot be written, or exceeds a limit.</exception>
    public static byte[] Serialize(object graph, NrbfReadOptions limits)
    {
        var buffer = new MemoryStream();
        Serialize(buffer, graph, limits);
        return buffer.ToArray();
    }

    /// <summary>Reads a graph whose root is a <typeparamref name="T"/>.</summary>
    /// <returns>The root, or the default when the root is an allowed value that is not a <typeparamref name="T"/>.</returns>
    /// <exception cref="NrbfException">The bytes are damaged, name a type that is not allowed, or exceed the limits.</exception>
    public static T? Deserialize<T>(ReadOnlyMemory<byte> payload, NrbfReadOptions? options = null) =>
        Deserialize(payload, typeof(T), options) is T value ? value : default;

    /// <inheritdoc cref="Deserialize(Stream, Type, NrbfReadOptions?)"/>
    public static object? Deserialize(ReadOnlyMemory<byte> payload, Type rootType, NrbfReadOptions? options = null)
    {
        using var stream = MemoryMarshal.TryGetArray(payload, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(payload.ToArray(), writable: false);
        return Deserialize(stream, rootType, options);
    }

    /// <summary>Reads a graph whose root is allowed by <paramref name="rootType"/> and the options' known types.</summary>
    /// <remarks>The stream is read to the end of the graph and left open.</remarks>
    /// <exception cref="NrbfException">The bytes are damaged, name a type that is not allowed, or exceed the limits.</exception>
    public static object? Deserialize(Stream input, Type rootType, NrbfReadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(rootType);
        options ??= NrbfReadOptions.Default;
        if (!input.CanSeek)
        {
            var copy = new MemoryStream();
            CopyWithLimit(input, copy, options.MaxPayloadBytes);
            copy.Position = 0;
            input = copy;
        }
        else if (input.Length - input.Position > options.MaxPayloadBytes)
        {
            throw TooLarge(options);
        }
        var allowed = AllowList.For(rootType, options.KnownTypes);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(input, new PayloadOptions { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 64 } }, leaveOpen: true);
        }
        catch (Exception exception) when (exception is System.Runtime.Serialization.SerializationException or EndOfStreamException
            or NotSupportedException or InvalidDataException or ArgumentException or OverflowException or FormatException)
        {
            throw new NrbfException(NrbfError.Malformed, "The payload is not a readable MS-NRBF stream: " + exception.Message, exception);
        }
        try
        {
            return new GraphReader(allowed, options).Read(root);
        }
        catch (Exception exception) when (exception is System.Runtime.Serialization.SerializationException and not NrbfException
            or InvalidOperationException or InvalidCastException or EndOfStreamException or ArgumentException or OverflowException or FormatException)
        {
            throw new NrbfException(NrbfError.Malformed, "The payload is not a readable object graph: " + exception.Message, exception);
        }
    }

    private static void CopyWithLimit(Stream input, Stream output, long limit)
    {
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            total += read;
            if (total > limit)
            {
                throw NrbfException.PayloadTooLarge(limit);
            }
            output.Write(buffer, 0, read);
        }
    }

    private static NrbfException TooLarge(NrbfReadOptions options) => NrbfException.PayloadTooLarge(options.MaxPayloadBytes);
}
