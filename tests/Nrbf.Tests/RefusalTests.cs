using System.Collections;

namespace Nrbf.Tests;

public class RefusalTests
{
    public static IEnumerable<object[]> ForeignPayloads()
    {
        yield return ["delegate in an object member", DelegateHolderPayload()];
        yield return ["system collection nobody named", Oracle.Serialize(new Loose { Value = new Hashtable { ["k"] = 1 } })];
        yield return ["record nobody named", NrbfSerializer.Serialize(new Loose { Value = new Foreign { Secret = 1 } })];
        var renamed = NrbfSerializer.Serialize(new Leaf { Value = 1 });
        SerializerTests.Replace(renamed, "Nrbf.Tests, Version", "Evil.Tests, Version");
        yield return ["same type name from another library", renamed];
    }

    [Theory]
    [MemberData(nameof(ForeignPayloads))]
    public void Deserialize_TypeOutsideTheAllowList_RefusesThePayload(string kind, byte[] payload)
    {
        var root = kind.Contains("another library") ? typeof(Leaf) : typeof(Loose);

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize(payload, root));

        Assert.Equal(NrbfError.TypeRefused, error.Error);
        Assert.Contains("does not allow", error.Message);
    }

    /// <summary>What a writer of delegates puts in an object member: the platform's delegate holder record (the platform itself now refuses to write one).</summary>
    private static byte[] DelegateHolderPayload()
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write((byte)0); writer.Write(1); writer.Write(-1); writer.Write(1); writer.Write(0);
        writer.Write((byte)12); writer.Write(2); writer.Write(typeof(Loose).Assembly.FullName!);
        writer.Write((byte)5); writer.Write(1); writer.Write(typeof(Loose).FullName!); writer.Write(3);
        writer.Write("Value"); writer.Write("Other"); writer.Write("Items");
        writer.Write((byte)2); writer.Write((byte)2); writer.Write((byte)5); writer.Write(2);
        writer.Write((byte)9); writer.Write(3); writer.Write((byte)10); writer.Write((byte)10);
        writer.Write((byte)4); writer.Write(3); writer.Write("System.DelegateSerializationHolder"); writer.Write(2);
        writer.Write("Delegate"); writer.Write("method0");
        writer.Write((byte)1); writer.Write((byte)1);
        writer.Write((byte)6); writer.Write(4); writer.Write("System.Action");
        writer.Write((byte)6); writer.Write(5); writer.Write("Touch");
        writer.Write((byte)11);
        return stream.ToArray();
    }

    [Fact]
    public void Deserialize_KnownTypeNamedByCaller_IsBuilt()
    {
        var payload = NrbfSerializer.Serialize(new Loose { Value = new Foreign { Secret = 7 } });

        var read = NrbfSerializer.Deserialize<Loose>(payload, new NrbfReadOptions { KnownTypes = [typeof(Foreign)] });

        Assert.Equal(7, Assert.IsType<Foreign>(read!.Value).Secret);
    }

    [Fact]
    public void Deserialize_EveryTruncation_IsMalformedNeverPartial()
    {
        var payload = NrbfSerializer.Serialize(Graphs.Build("dictionaries"));

        for (var length = 0; length < payload.Length; length++)
        {
            var cut = payload[..length];
            var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize<Dictionaries>(cut, Graphs.Options));
            Assert.Equal(NrbfError.Malformed, error.Error);
        }
    }

    [Theory]
    [InlineData("primitive array", 0x7FFFFFF0)]
    [InlineData("primitive array", 1_000_000)]
    [InlineData("object array", 0x7FFFFFF0)]
    [InlineData("object array", 1_000_000)]
    public void Deserialize_ForgedArrayLength_IsRefused(string kind, int forged)
    {
        byte[] payload;
        byte[] pattern;
        if (kind == "primitive array")
        {
            payload = NrbfSerializer.Serialize(new Loose { Value = new[] { 11, 22, 33 } });
            pattern = [3, 0, 0, 0, 8, 11, 0, 0, 0];
        }
        else
        {
            payload = NrbfSerializer.Serialize(new Loose { Items = ["a", "b", "c"] });
            pattern = [3, 0, 0, 0, 6];
        }
        var at = payload.AsSpan().IndexOf(pattern);
        Assert.True(at > 0);
        BitConverter.GetBytes(forged).CopyTo(payload, at);

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize<Loose>(payload));

        Assert.True(error.Error is NrbfError.Malformed or NrbfError.LimitExceeded, error.Message);
    }

    [Fact]
    public void Deserialize_DeepChainOfRecords_IsRefusedAtTheDepthLimit()
    {
        var head = new Chain();
        for (var i = 0; i < 100_000; i++)
        {
            head = new Chain { Next = head };
        }
        var payload = NrbfSerializer.Serialize(head);

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize<Chain>(payload));

        Assert.Equal(NrbfError.LimitExceeded, error.Error);
    }

    [Fact]
    public void Deserialize_PayloadAboveTheSizeLimit_IsRefusedBeforeDecoding()
    {
        var payload = NrbfSerializer.Serialize(new Entry { FileBuffer = new byte[4096] });

        var error = Assert.Throws<NrbfException>(() => NrbfSerializer.Deserialize<Entry>(payload, new NrbfReadOptions { MaxPayloadBytes = 1024 }));

        Assert.Equal(NrbfError.LimitExceeded, error.Error);
    }
}
