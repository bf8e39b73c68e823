using System.Collections.Concurrent;
using System.Reflection.Metadata;
using Nrbf.Types;

namespace Nrbf.Reading;

/// <summary>The types one read may build: the root type, what its serializable fields reach, the standard collections of those, and the caller's extra types.</summary>
/// <remarks>
/// Names in the stream are matched by full type name and library simple name (versions are ignored, so a save
/// written by another build of the same library still loads). Anything else refuses the payload.
/// </remarks>
internal sealed class AllowList
{
    private static readonly ConcurrentDictionary<string, AllowList> s_cache = new(StringComparer.Ordinal);

    private readonly HashSet<Type> _types = [];
    private readonly Dictionary<(string Name, string Library), Type> _byName = [];

    private AllowList(Type root, IEnumerable<Type> known)
    {
        Visit(root);
        foreach (var type in known)
        {
            Visit(type);
        }
    }

    public static AllowList For(Type root, IReadOnlyCollection<Type> known)
    {
        var key = root.AssemblyQualifiedName + "|" + string.Join("|", known.Select(t => t.AssemblyQualifiedName));
        return s_cache.GetOrAdd(key, _ => new AllowList(root, known));
    }

    public bool Contains(Type type) => _types.Contains(type);

    /// <summary>The allowed type a stream name stands for.</summary>
    /// <exception cref="NrbfException">The name is not on the list.</exception>
    public Type Resolve(TypeName name)
    {
        if (name.IsSZArray)
        {
            var element = Resolve(name.GetElementType());
            var array = element.MakeArrayType();
            return _types.Contains(array) ? array : throw Refused(name);
        }
        if (name.IsArray || name.IsPointer || name.IsByRef)
        {
            throw Refused(name);
        }
        if (name.IsConstructedGenericType)
        {
            var definition = Lookup(name.GetGenericTypeDefinition()) ?? throw Refused(name);
            var arguments = name.GetGenericArguments();
            var resolved = new Type[arguments.Length];
            for (var i = 0; i < arguments.Length; i++)
            {
                resolved[i] = Resolve(arguments[i]);
            }
            Type constructed;
            try
            {
                constructed = definition.MakeGenericType(resolved);
            }
            catch (ArgumentException)
            {
                throw Refused(name);
            }
            return _types.Contains(constructed) ? constructed : throw Refused(name);
        }
        return Lookup(name) is { } type && _types.Contains(type) ? type : throw Refused(name);
    }

    /// <summary>Whether a comparer record names a default comparer over <paramref name="keyType"/>.</summary>
    public bool IsDefaultComparer(TypeName name, Type keyType)
    {
        if (!name.IsConstructedGenericType)
        {
            return false;
        }
        var definition = name.GetGenericTypeDefinition();
        if (ClrNames.LibraryKey(definition.AssemblyName?.Name) != "" || Array.IndexOf(TypeShape.ComparerFamilies, definition.FullName) < 0)
        {
            return false;
        }
        var arguments = name.GetGenericArguments();
        return arguments.Length == 1 && Resolve(arguments[0]) == keyType;
    }

    private Type? Lookup(TypeName name) =>
        _byName.TryGetValue((name.FullName, ClrNames.LibraryKey(name.AssemblyName?.Name)), out var type) ? type : null;

    private static NrbfException Refused(TypeName name) =>
        new(NrbfError.TypeRefused, $"The payload names type '{name.FullName}' from '{name.AssemblyName?.FullName ?? "mscorlib"}', which this read does not allow; nothing was loaded.");

    private void Visit(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            Visit(underlying);
            return;
        }
        var shape = TypeShape.For(type);
        if (shape.Kind == ShapeKind.Unsupported || !_types.Add(type))
        {
            return;
        }
        Name(type);
        switch (shape.Kind)
        {
            case ShapeKind.Array:
                Visit(shape.ElementType!);
                break;
            case ShapeKind.List:
                Visit(shape.ElementType!);
                Visit(shape.ElementType!.MakeArrayType());
                break;
            case ShapeKind.Dictionary:
                Visit(shape.KeyType!);
                Visit(shape.ValueType!);
                Visit(shape.PairType!);
                Visit(shape.PairArrayType!);
                break;
            case ShapeKind.Record:
                foreach (var member in shape.Members)
                {
                    Visit(member.Type);
                }
                break;
        }
    }

    private void Name(Type type)
    {
        if (type.IsArray)
        {
            return;
        }
        var named = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        _byName.TryAdd((named.FullName!, ClrNames.LibraryKey(LibrarySimpleName(type))), named);
    }

    private static string LibrarySimpleName(Type type)
    {
        var library = ClrNames.LibraryName(type);
        var comma = library.IndexOf(',');
        return comma < 0 ? library : library[..comma];
    }
}
