using System.Buffers.Binary;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Nrbf.Format;
using Nrbf.Types;

namespace Nrbf.Writing;

/// <summary>Writes one object graph as an MS-NRBF stream, record for record as the platform serializer does.</summary>
/// <remarks>
/// The platform's numbering is kept exactly: one counter gives ids to objects, strings, libraries and (negated) to
/// structs written in place; a repeated reference still uses up a number unless it repeats the last one looked up.
/// Objects reached through members are queued and written after the object that holds them; structs are written
/// in place. Library records come just before the first record that needs them. Single use.
/// </remarks>
internal sealed class GraphWriter
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly BinaryWriter _out;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Value, int Depth)> _queue = new();
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClassMap> _classMaps = new(StringComparer.Ordinal);
    private int _nextId = 1;
    private object? _previousObject;
    private int _previousId;
    private int _pendingNulls;
    private readonly NrbfReadOptions? _limits;
    private readonly HashSet<object> _pairArrays = new(ReferenceEqualityComparer.Instance);

    // The reader's nesting depth of what is being written: the root is 0, what a record or array holds is one deeper.
    private int _depth;

    /// <param name="output">Where the stream goes.</param>
    /// <param name="limits">When given, a graph that a read with these limits would refuse is refused while writing.</param>
    public GraphWriter(Stream output, NrbfReadOptions? limits)
    {
        _limits = limits;
        _out = new BinaryWriter(limits is null ? output : new LimitedStream(output, limits.MaxPayloadBytes), s_utf8, leaveOpen: true);
    }

    public void Write(object? graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var rootShape = Shape(graph.GetType());
        if (rootShape.Kind == ShapeKind.Primitive && rootShape.Members.Length == 0)
        {
            throw new NrbfException(NrbfError.Unsupported, $"A root of type '{rootShape.Type}' cannot be written; wrap it in a record.");
        }
        var topId = IdOf(graph, out _);
        WriteHeader(topId);
        _queue.Enqueue((graph, 0));
        while (_queue.TryDequeue(out var queued))
        {
            var next = queued.Value;
            if (next is DefaultComparer comparer)
            {
                WriteComparer(comparer, _ids[next]);
                continue;
            }
            _depth = queued.Depth;
            CheckDepth();
            var shape = Shape(next.GetType());
            EnsureLibrary(shape);
            WriteQueued(next, shape, _ids[next]);
        }
        _out.Write((byte)RecordKind.MessageEnd);
        _out.Flush();
    }

    private void WriteHeader(int rootId)
    {
        _out.Write((byte)RecordKind.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
    }

    private void WriteQueued(object value, TypeShape shape, int id)
    {
        switch (shape.Kind)
        {
            case ShapeKind.String:
                _out.Write((byte)RecordKind.BinaryObjectString);
                _out.Write(id);
                _out.Write((string)value);
                break;
            case ShapeKind.Array:
                WriteArray((Array)value, shape, id);
                break;
            default:
                WriteObject(value, shape, id);
                break;
        }
    }

    private void WriteObject(object value, TypeShape shape, int id)
    {
        EnsureLibrary(shape);
        object?[] values;
        int count;
        if (shape.Kind == ShapeKind.Dictionary)
        {
            values = DictionaryValues(value, shape, out count);
        }
        else
        {
            var members = shape.Members;
            count = members.Length;
            values = count == 0 ? [] : new object?[count];
            for (var i = 0; i < count; i++)
            {
                values[i] = members[i].Field is { } field ? field.GetValue(value) : value;
            }
        }

        var types = shape.MemberTypes;
        for (var i = 0; i < count; i++)
        {
            var declared = types[i];
            if (Primitives.CodeOf(declared) == PrimitiveCode.None && declared != typeof(string) && values[i] is not DefaultComparer)
            {
                EnsureLibrary(Shape(values[i]?.GetType() ?? declared));
            }
        }

        FlushNulls();
        if (_classMaps.TryGetValue(shape.ClrName, out var map) && map.Matches(shape, count))
        {
            _out.Write((byte)RecordKind.ClassWithId);
            _out.Write(id);
            _out.Write(map.Id);
        }
        else
        {
            WriteClassHeader(shape, id, count, values);
            _classMaps.TryAdd(shape.ClrName, new ClassMap(id, shape, count));
        }

        for (var i = 0; i < count; i++)
        {
            WriteMember(types[i], values[i]);
        }
    }

    private void WriteClassHeader(TypeShape shape, int id, int count, object?[] values)
    {
        _out.Write((byte)(shape.IsSystem ? RecordKind.SystemClassWithMembersAndTypes : RecordKind.ClassWithMembersAndTypes));
        _out.Write(id);
        _out.Write(shape.ClrName);
        _out.Write(count);
        for (var i = 0; i < count; i++)
        {
            _out.Write(shape.MemberNames[i]);
        }
        var infos = new TypeInfo[count];
        for (var i = 0; i < count; i++)
        {
            infos[i] = DescribeType(shape.MemberTypes[i], values[i]);
            _out.Write((byte)infos[i].Code);
        }
        for (var i = 0; i < count; i++)
        {
            WriteTypeInfo(infos[i]);
        }
        if (!shape.IsSystem)
        {
            _out.Write(_libraries[shape.Library]);
        }
    }

    private void WriteComparer(DefaultComparer comparer, int id)
    {
        FlushNulls();
        if (_classMaps.TryGetValue(comparer.Name, out var map) && map.Count == 0)
        {
            _out.Write((byte)RecordKind.ClassWithId);
            _out.Write(id);
            _out.Write(map.Id);
            return;
        }
        _out.Write((byte)RecordKind.SystemClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(comparer.Name);
        _out.Write(0);
        _classMaps.TryAdd(comparer.Name, new ClassMap(id, null, 0));
    }

    private object?[] DictionaryValues(object value, TypeShape shape, out int count)
    {
        var dictionary = (IDictionary)value;
        var comparer = shape.ComparerProperty!.GetValue(value);
        if (!ReferenceEquals(comparer, shape.DefaultComparer))
        {
            throw new NrbfException(NrbfError.Unsupported, $"Dictionary '{shape.Type}' uses a custom key comparer; only the default comparer can be written.");
        }
        var version = shape.VersionField?.GetValue(value) as int? ?? 0;
        var buckets = shape.BucketsField is null
            ? (dictionary.Count == 0 ? 0 : dictionary.Count)
            : (shape.BucketsField.GetValue(value) as Array)?.Length ?? 0;
        if (buckets == 0)
        {
            count = 3;
            return [version, shape.ComparerStandIn, 0];
        }
        var pairs = Array.CreateInstance(shape.PairType!, dictionary.Count);
        ((ICollection)dictionary).CopyTo(pairs, 0);
        _pairArrays.Add(pairs);
        count = 4;
        return [version, shape.ComparerStandIn, buckets, pairs];
    }

    private void WriteMember(Type declared, object? value)
    {
        if (value is null)
        {
            FlushNulls();
            _out.Write((byte)RecordKind.ObjectNull);
            return;
        }
        var declaredCode = Primitives.CodeOf(declared);
        if (declaredCode != PrimitiveCode.None)
        {
            WritePrimitive(declaredCode, value);
            return;
        }
        WriteValue(value, inlineStruct: declared.IsValueType);
    }

    /// <summary>A non-null value in a member or element whose declared type does not fix its encoding.</summary>
    /// <param name="value">The value.</param>
    /// <param name="inlineStruct">Whether a struct is written in place.</param>
    /// <param name="depthStep">How much deeper a struct written in place lies than its holder (the reader reads a dictionary's pairs at their array's depth).</param>
    private void WriteValue(object value, bool inlineStruct, int depthStep = 1)
    {
        var type = value.GetType();
        if (type == typeof(string))
        {
            var id = IdOf(value, out var isNew);
            FlushNulls();
            if (isNew)
            {
                _out.Write((byte)RecordKind.BinaryObjectString);
                _out.Write(id);
                _out.Write((string)value);
            }
            else
            {
                WriteReference(id);
            }
            return;
        }
        var code = Primitives.CodeOf(type);
        if (code != PrimitiveCode.None)
        {
            FlushNulls();
            _out.Write((byte)RecordKind.MemberPrimitiveTyped);
            _out.Write((byte)code);
            WritePrimitive(code, value);
            return;
        }
        if (value is DefaultComparer)
        {
            WriteQueuedReference(value);
            return;
        }
        var shape = Shape(type);
        if (type.IsValueType && inlineStruct)
        {
            _depth += depthStep;
            CheckDepth();
            WriteObject(value, shape, -_nextId++);
            _depth -= depthStep;
            return;
        }
        WriteQueuedReference(value);
    }

    private void WriteQueuedReference(object value)
    {
        var objectId = IdOf(value, out var queued);
        if (queued)
        {
            _queue.Enqueue((value, _depth + 1));
        }
        FlushNulls();
        WriteReference(objectId);
    }

    private void WriteReference(int id)
    {
        _out.Write((byte)RecordKind.MemberReference);
        _out.Write(id);
    }

    private void WriteArray(Array array, TypeShape shape, int id)
    {
        var elementType = shape.ElementType!;
        var elementShape = Shape(elementType);
        if (!elementType.IsPrimitive)
        {
            EnsureLibrary(elementShape);
        }
        FlushNulls();
        var length = array.Length;
        if (_limits is not null && length > _limits.MaxArrayLength)
        {
            throw NrbfException.ArrayTooLong(length, _limits.MaxArrayLength);
        }
        var info = DescribeType(elementType, null);
        switch (info.Code)
        {
            case BinaryTypeCode.Primitive:
                _out.Write((byte)RecordKind.ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(length);
                _out.Write((byte)info.Primitive);
                WritePrimitiveArray(array, info.Primitive);
                return;
            case BinaryTypeCode.String:
                _out.Write((byte)RecordKind.ArraySingleString);
                _out.Write(id);
                _out.Write(length);
                break;
            case BinaryTypeCode.Object:
                _out.Write((byte)RecordKind.ArraySingleObject);
                _out.Write(id);
                _out.Write(length);
                break;
            default:
                _out.Write((byte)RecordKind.BinaryArray);
                _out.Write(id);
                _out.Write((byte)0);
                _out.Write(1);
                _out.Write(length);
                _out.Write((byte)info.Code);
                WriteTypeInfo(info);
                break;
        }
        var inlineStruct = elementType.IsValueType;
        var depthStep = _pairArrays.Remove(array) ? 0 : 1;
        if (array is object?[] references)
        {
            foreach (var element in references)
            {
                WriteElement(element, inlineStruct, depthStep);
            }
        }
        else
        {
            for (var i = 0; i < length; i++)
            {
                WriteElement(array.GetValue(i), inlineStruct, depthStep);
            }
        }
        FlushNulls();
    }

    private void WriteElement(object? element, bool inlineStruct, int depthStep)
    {
        if (element is null)
        {
            _pendingNulls++;
            return;
        }
        WriteValue(element, inlineStruct, depthStep);
    }

    private void CheckDepth()
    {
        if (_limits is not null && _depth >= _limits.MaxDepth)
        {
            throw NrbfException.NestsTooDeep(_limits.MaxDepth);
        }
    }

    private void WritePrimitiveArray(Array array, PrimitiveCode code)
    {
        if (!Primitives.IsBlockWritten(code))
        {
            foreach (var element in array)
            {
                WritePrimitive(code, element!);
            }
            return;
        }
        if (code == PrimitiveCode.Char)
        {
            _out.Write(s_utf8.GetBytes((char[])array));
            return;
        }
        if (BitConverter.IsLittleEndian)
        {
            var bytes = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetArrayDataReference(array), checked(array.Length * Primitives.SizeOf(code)));
            _out.Write(bytes);
            return;
        }
        foreach (var element in array)
        {
            WritePrimitive(code, element!);
        }
    }

    private void WritePrimitive(PrimitiveCode code, object value)
    {
        switch (code)
        {
            case PrimitiveCode.Boolean: _out.Write((bool)value); break;
            case PrimitiveCode.Byte: _out.Write((byte)value); break;
            case PrimitiveCode.Char: WriteChar((char)value); break;
            case PrimitiveCode.Decimal: _out.Write(((decimal)value).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case PrimitiveCode.Double: _out.Write((double)value); break;
            case PrimitiveCode.Int16: _out.Write((short)value); break;
            case PrimitiveCode.Int32: _out.Write((int)value); break;
            case PrimitiveCode.Int64: _out.Write((long)value); break;
            case PrimitiveCode.SByte: _out.Write((sbyte)value); break;
            case PrimitiveCode.Single: _out.Write((float)value); break;
            case PrimitiveCode.TimeSpan: _out.Write(((TimeSpan)value).Ticks); break;
            case PrimitiveCode.DateTime:
                // Ticks with the kind in the top two bits: the struct's own single field.
                var date = (DateTime)value;
                _out.Write(Unsafe.As<DateTime, long>(ref date));
                break;
            case PrimitiveCode.UInt16: _out.Write((ushort)value); break;
            case PrimitiveCode.UInt32: _out.Write((uint)value); break;
            case PrimitiveCode.UInt64: _out.Write((ulong)value); break;
            default: throw new NrbfException(NrbfError.Unsupported, $"No primitive encoding for '{value.GetType()}'.");
        }
    }

    private void WriteChar(char value)
    {
        if (char.IsSurrogate(value))
        {
            throw new NrbfException(NrbfError.Unsupported, "A lone surrogate character cannot be written.");
        }
        Span<byte> buffer = stackalloc byte[4];
        var length = s_utf8.GetBytes([value], buffer);
        _out.Write(buffer[..length]);
    }

    private TypeInfo DescribeType(Type declared, object? actualValue)
    {
        var actual = actualValue?.GetType();
        if (declared == typeof(string))
        {
            return new TypeInfo(BinaryTypeCode.String);
        }
        if (declared == typeof(object))
        {
            return new TypeInfo(BinaryTypeCode.Object);
        }
        if (declared == typeof(string[]))
        {
            return new TypeInfo(BinaryTypeCode.StringArray);
        }
        if (declared == typeof(object[]))
        {
            return new TypeInfo(BinaryTypeCode.ObjectArray);
        }
        if (declared.IsSZArray && Primitives.CodeOf(declared.GetElementType()!) is var elementCode && Primitives.IsBlockWritten(elementCode))
        {
            return new TypeInfo(BinaryTypeCode.PrimitiveArray, elementCode);
        }
        var code = Primitives.CodeOf(declared);
        if (code != PrimitiveCode.None)
        {
            return new TypeInfo(BinaryTypeCode.Primitive, code);
        }
        if (actualValue is DefaultComparer comparer)
        {
            return new TypeInfo(BinaryTypeCode.SystemClass, Name: comparer.Name);
        }
        // Like the platform, a member holding a value is described by the value's own type.
        var shape = Shape(actual ?? declared);
        return shape.IsSystem
            ? new TypeInfo(BinaryTypeCode.SystemClass, Name: shape.ClrName)
            : new TypeInfo(BinaryTypeCode.Class, Name: shape.ClrName, Library: _libraries[shape.Library]);
    }

    private void WriteTypeInfo(in TypeInfo info)
    {
        switch (info.Code)
        {
            case BinaryTypeCode.Primitive or BinaryTypeCode.PrimitiveArray:
                _out.Write((byte)info.Primitive);
                break;
            case BinaryTypeCode.SystemClass:
                _out.Write(info.Name!);
                break;
            case BinaryTypeCode.Class:
                _out.Write(info.Name!);
                _out.Write(info.Library);
                break;
        }
    }

    private void EnsureLibrary(TypeShape shape)
    {
        if (shape.IsSystem || _libraries.ContainsKey(shape.Library))
        {
            return;
        }
        // The platform numbers a library like a new object, from the same counter.
        var id = _nextId++;
        _previousObject = shape.Library;
        _previousId = id;
        _libraries.Add(shape.Library, id);
        FlushNulls();
        _out.Write((byte)RecordKind.BinaryLibrary);
        _out.Write(id);
        _out.Write(shape.Library);
    }

    private int IdOf(object value, out bool isNew)
    {
        if (ReferenceEquals(value, _previousObject))
        {
            isNew = false;
            return _previousId;
        }
        var candidate = _nextId++;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, value, out var exists);
        if (!exists)
        {
            slot = candidate;
        }
        isNew = !exists;
        _previousObject = value;
        _previousId = slot;
        return slot;
    }

    private void FlushNulls()
    {
        if (_pendingNulls == 0)
        {
            return;
        }
        if (_pendingNulls == 1)
        {
            _out.Write((byte)RecordKind.ObjectNull);
        }
        else if (_pendingNulls < 256)
        {
            _out.Write((byte)RecordKind.ObjectNullMultiple256);
            _out.Write((byte)_pendingNulls);
        }
        else
        {
            _out.Write((byte)RecordKind.ObjectNullMultiple);
            _out.Write(_pendingNulls);
        }
        _pendingNulls = 0;
    }

    private static TypeShape Shape(Type type)
    {
        var shape = TypeShape.For(type);
        if (shape.Unsupported is { } reason)
        {
            throw new NrbfException(NrbfError.Unsupported, reason);
        }
        return shape;
    }

    private readonly record struct TypeInfo(BinaryTypeCode Code, PrimitiveCode Primitive = PrimitiveCode.None, string? Name = null, int Library = 0);

    /// <summary>The first record written for a type name; later objects of the type refer to its member list.</summary>
    private sealed record ClassMap(int Id, TypeShape? Shape, int Count)
    {
        public bool Matches(TypeShape shape, int count) =>
            count == Count && (ReferenceEquals(shape, Shape) || (Shape is not null && shape.MemberNames.AsSpan(0, count).SequenceEqual(Shape.MemberNames.AsSpan(0, count))
                && shape.MemberTypes.AsSpan(0, count).SequenceEqual(Shape.MemberTypes.AsSpan(0, count))));
    }
}
