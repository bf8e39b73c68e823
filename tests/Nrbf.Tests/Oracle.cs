using System.Runtime.Serialization.Formatters.Binary;

namespace Nrbf.Tests;

/// <summary>The platform's binary serializer, used only to check our writer and reader against it.</summary>
internal static class Oracle
{
    public static byte[] Serialize(object graph)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));
}
