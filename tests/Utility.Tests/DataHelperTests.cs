using Engine.Scene;
using Newtonsoft.Json.Linq;
using static TavikUtility.Runtime.RuntimeUtilities;

namespace Utility.Tests;

// Test names read Subject_Condition_Expected.
public sealed class DataHelperTests
{
    public sealed class Inner
    {
        public string Label = "";
        public float Volume;
    }

    public sealed class Settings
    {
        public int Level;
        public string? Name;
        public Inner Nested = new();
        public List<int> Scores = [];
        public string[] Tags = [];
        public Dictionary<string, int> Extra = [];

        [SerializeField]
        private int m_Secret;

        private int _hidden;

        public int Secret
        {
            get => m_Secret;
            set => m_Secret = value;
        }

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }
    }

    [Fact]
    public void Json_RoundTrip_KeepsSerializedFieldsOnly()
    {
        var source = new Settings
        {
            Level = 3,
            Name = "名字",
            Nested = new Inner { Label = "music", Volume = 0.5f },
            Scores = [1, 2],
            Tags = ["a", "b"],
            Extra = new Dictionary<string, int> { ["x"] = 1 },
            Secret = 42,
            Hidden = 7,
        };
        var json = Json.ToJson(source);
        var names = JObject.Parse(json).Properties().Select(p => p.Name).ToArray();
        Assert.Equal(["Level", "Name", "Nested", "Scores", "Tags", "m_Secret"], names);
        Assert.DoesNotContain('\n', json);

        var copy = Json.ToObject<Settings>(json)!;
        Assert.Equal((3, "名字", "music", 0.5f, 42), (copy.Level, copy.Name, copy.Nested.Label, copy.Nested.Volume, copy.Secret));
        Assert.Equal([1, 2], copy.Scores);
        Assert.Equal(["a", "b"], copy.Tags);
        Assert.Empty(copy.Extra);
        Assert.Equal(0, copy.Hidden);

        var untyped = Assert.IsType<Settings>(Json.ToObject(typeof(Settings), json));
        Assert.Equal(42, untyped.Secret);
        Assert.Equal("", Json.ToJson(null));
    }

    [Fact]
    public void Json_Malformed_RaisesTheEnginesError() =>
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Json.ToObject<Settings>("{ not json"));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_TestVectors_BothFormsGiveTheDigest(string content, string expected)
    {
        Assert.Equal(expected, MD5.Encrypt(content));
        Assert.Equal(expected, MD5.Encrypt32(content));
    }

    [Fact]
    public void MD5_Utf8AndNull_EncodesUtf8AndRejectsNull()
    {
        // "中" is E4 B8 AD in UTF-8.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0xE4, 0xB8, 0xAD })), MD5.Encrypt("中"));
        Assert.Throws<ArgumentNullException>(() => MD5.Encrypt(null!));
        Assert.Throws<ArgumentNullException>(() => MD5.Encrypt32(null!));
    }

    [Theory]
    [InlineData(3, CompareOperator.LessThan, 5, true)]
    [InlineData(3, CompareOperator.GreaterThanOrEquals, 5, false)]
    [InlineData(3, CompareOperator.NotEquals, 5, true)]
    [InlineData(5, CompareOperator.Equals, 5, true)]
    [InlineData(5, CompareOperator.LessThanOrEquals, 5, true)]
    [InlineData(5, CompareOperator.GreaterThan, 5, false)]
    [InlineData(6, CompareOperator.GreaterThan, 5, true)]
    public void Calc_Operators_CompareByTheFirstValue(int a, CompareOperator op, int b, bool expected) =>
        Assert.Equal(expected, Compare.Calc(a, op, b));

    [Fact]
    public void Calc_BadInput_RaisesThePlatformsErrors()
    {
        var invalid = Assert.Throws<ArgumentOutOfRangeException>(() => Compare.Calc(3, (CompareOperator)6, 5));
        Assert.Equal("compareOperator", invalid.ParamName);
        Assert.Throws<ArgumentException>(() => Compare.Calc(3, (CompareOperator)6, "text"));
        Assert.Throws<NullReferenceException>(() => Compare.Calc(null!, CompareOperator.Equals, 1));
        Assert.True(Compare.Calc("b", CompareOperator.GreaterThan, "a"));
    }
}
