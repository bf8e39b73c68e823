using System.Buffers;
using Newtonsoft.Json;

namespace TavikMail.Runtime;

/// <summary>The shared character pool as the JSON reader's buffer source: a reply read no longer allocates its 2 KB buffer.</summary>
internal sealed class JsonCharPool : IArrayPool<char>
{
    public static readonly JsonCharPool Instance = new();

    private JsonCharPool()
    {
    }

    public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

    public void Return(char[]? array)
    {
        if (array is not null)
        {
            ArrayPool<char>.Shared.Return(array);
        }
    }
}
