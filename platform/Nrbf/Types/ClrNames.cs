using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Nrbf.Types;

/// <summary>Type and library names as the platform serializer writes them.</summary>
/// <remarks>
/// Types that came from the old system library carry <see cref="TypeForwardedFromAttribute"/>, so the stream names
/// "mscorlib" for them and stays readable by every runtime; generic arguments are written assembly-qualified.
/// </remarks>
internal static class ClrNames
{
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    private static readonly string s_coreLibrary = typeof(object).Assembly.FullName!;

    /// <summary>The full type name, with generic arguments in brackets and their libraries named.</summary>
    public static string TypeFullName(Type type)
    {
        if (type.IsArray)
        {
            var rank = type.GetArrayRank();
            var element = TypeFullName(type.GetElementType()!);
            return rank == 1 && type.IsSZArray ? element + "[]" : element + "[" + new string(',', rank - 1) + "]";
        }
        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }
        var builder = new StringBuilder(type.GetGenericTypeDefinition().FullName).Append('[');
        foreach (var argument in type.GetGenericArguments())
        {
            builder.Append('[').Append(TypeFullName(argument)).Append(", ").Append(LibraryName(argument)).Append("],");
        }
        builder.Length--;
        return builder.Append(']').ToString();
    }

    /// <summary>The library a type is written under: the forwarded-from library when declared, else its assembly's full name.</summary>
    public static string LibraryName(Type type)
    {
        var attributed = type;
        while (attributed.HasElementType)
        {
            attributed = attributed.GetElementType()!;
        }
        var forwarded = attributed.GetCustomAttribute<TypeForwardedFromAttribute>(inherit: false);
        return forwarded?.AssemblyFullName ?? type.Assembly.FullName!;
    }

    /// <summary>Whether a library name means the system library, which needs no library record.</summary>
    public static bool IsSystemLibrary(string library) =>
        library.Length == 0 || library == SystemLibrary || library == s_coreLibrary;

    /// <summary>A library name reduced to what a reader matches on: "" for the system library, else the simple name.</summary>
    public static string LibraryKey(string? simpleName) => simpleName switch
    {
        null or "" or "mscorlib" or "System.Private.CoreLib" or "netstandard" or "System.Runtime" => "",
        _ => simpleName,
    };
}
