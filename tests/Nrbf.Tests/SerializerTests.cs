namespace Nrbf.Tests;

// Names follow Subject_Condition_Expected.
public class SerializerTests
{
    [Theory]
    [MemberData(nameof(Graphs.Names), MemberType = typeof(Graphs))]
    public void Serialize_Graph_WritesThePlatformsBytes(string graph)
    {
        var value = Graphs.Build(graph);

        Assert.Equal(Hex(Oracle.Serialize(value)), Hex(NrbfSerializer.Serialize(value)));
    }

    [Theory]
    [MemberData(nameof(Graphs.Names), MemberType = typeof(Graphs))]
    public void Deserialize_OwnBytes_RebuildsTheGraph(string graph)
    {
        var value = Graphs.Build(graph);

        var read = NrbfSerializer.Deserialize(NrbfSerializer.Serialize(value), value.GetType(), Graphs.Options);

        GraphAssert.Equivalent(value, read);
    }

    [Theory]
    [MemberData(nameof(Graphs.Names), MemberType = typeof(Graphs))]
    public void Deserialize_PlatformBytes_RebuildsTheGraph(string graph)
    {
        var value = Graphs.Build(graph);

        var read = NrbfSerializer.Deserialize(Oracle.Serialize(value), value.GetType(), Graphs.Options);

        GraphAssert.Equivalent(value, read);
    }

    [Theory]
    [MemberData(nameof(Graphs.Names), MemberType = typeof(Graphs))]
    public void PlatformDeserialize_OwnBytes_RebuildsTheGraph(string graph)
    {
        var value = Graphs.Build(graph);

        GraphAssert.Equivalent(value, Oracle.Deserialize(NrbfSerializer.Serialize(value)));
    }

    [Fact]
    public void Deserialize_RootOfAnotherAllowedType_GivesDefault()
    {
        var bytes = NrbfSerializer.Serialize(new Leaf { Value = 1 });

        Assert.Null(NrbfSerializer.Deserialize<Branch>(bytes));
    }

    [Fact]
    public void Deserialize_MemberTheTypeLacks_IsRefused()
    {
        var bytes = NrbfSerializer.Serialize(new Node { Id = 1 });
        Replace(bytes, "Next", "Nope");

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize<Node>(bytes));

        Assert.Equal(NrbfError.Malformed, error.Error);
        Assert.Contains("Nope", error.Message);
    }

    [Theory]
    [InlineData("delegate")]
    [InlineData("non-serializable")]
    [InlineData("custom comparer")]
    [InlineData("two-dimensional array")]
    public void Serialize_UnwritableGraph_ThrowsNrbfException(string kind)
    {
        object graph = kind switch
        {
            "delegate" => new Loose { Value = (Action)Samples.Touch },
            "non-serializable" => new Loose { Value = new Unmarked() },
            "custom comparer" => new Loose { Value = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 } },
            _ => new Loose { Value = new int[2, 2] },
        };

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Serialize(graph));

        Assert.Equal(NrbfError.Unsupported, error.Error);
    }

    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    internal static void Replace(byte[] bytes, string from, string to)
    {
        var source = System.Text.Encoding.UTF8.GetBytes(from);
        var target = System.Text.Encoding.UTF8.GetBytes(to);
        var at = bytes.AsSpan().IndexOf(source);
        Assert.True(at >= 0 && source.Length == target.Length, $"'{from}' not found");
        target.CopyTo(bytes, at);
    }
}
