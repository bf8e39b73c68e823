using Engine.Mathematics;
using Engine.Scene;
using Engine.Serialization;
using Newtonsoft.Json;
using TestSupport;

namespace Engine.Tests;

public sealed class EngineValueJsonTests
{
    public class Holder<T>
    {
        public T Value = default!;
    }

    public class ValueComponent : SceneBehaviour
    {
        public Vec2 Vec2Field;
        public Vec3 Vec3Field;
        public Vec2Int Vec2IntField;
        public Rotation RotationField;
        public Colour ColourField;
        public List<Colour> Palette = [];
    }

    public class Inner
    {
        public int Count;
        public Colour Tint = Colour.White;
    }

    public class Outer
    {
        public string Name = "";
        public Inner Inner = new();
        public List<Inner> Items = [];
        [SerializeField]
        private float m_Scale = 1f;

        public float Scale => m_Scale;
    }

    public static TheoryData<object> EngineValues() =>
    [
        new Vec2(1.5f, -2.25f),
        new Vec3(0.1f, 2e6f, -3.75f),
        new Vec2Int(7, -40000),
        new Rotation(0.1f, -0.2f, 0.3f, 0.927362f),
        new Colour(1f, 0.5f, 0.25f, 0.125f),
    ];

    [Theory]
    [MemberData(nameof(EngineValues))]
    public void EngineJson_EngineValue_RoundTripsInBothModes(object value)
    {
        var holderType = typeof(Holder<>).MakeGenericType(value.GetType());
        var holder = Activator.CreateInstance(holderType)!;
        holderType.GetField("Value")!.SetValue(holder, value);

        var json = EngineJson.ToJson(holder);

        Assert.DoesNotContain("{}", json, StringComparison.Ordinal);
        foreach (var mode in new[] { EngineJsonReadMode.Default, EngineJsonReadMode.Strict })
        {
            var back = EngineJson.FromJson(json, holderType, mode)!;
            Assert.Equal(value, holderType.GetField("Value")!.GetValue(back));
        }
    }

    [Theory]
    [MemberData(nameof(EngineValues))]
    public void SceneFile_EngineValueInEngineJsonForm_LoadsIntoField(object value)
    {
        using var engine = new TestEngine();
        var field = value.GetType().Name + "Field";
        var json = EngineJson.ToJson(value);
        SceneManager.LoadSceneFromText("values", SceneText.OneComponent("V", typeof(ValueComponent), "{\"" + field + "\":" + json + "}"));

        var component = SceneObject.Find("V")!.GetComponent<ValueComponent>()!;

        Assert.Equal(value, typeof(ValueComponent).GetField(field)!.GetValue(component));
    }

    [Fact]
    public void SceneFile_ListOfColoursWithAlphaLeftOut_TakesOpaqueAlpha()
    {
        using var engine = new TestEngine();
        SceneManager.LoadSceneFromText("values", SceneText.OneComponent("V", typeof(ValueComponent), """{"Palette":[{"R":1,"G":0,"B":0},{"R":0,"G":0,"B":1,"A":0.5}]}"""));

        var component = SceneObject.Find("V")!.GetComponent<ValueComponent>()!;

        Assert.Equal([new Colour(1f, 0f, 0f, 1f), new Colour(0f, 0f, 1f, 0.5f)], component.Palette);
    }

    [Fact]
    public void EngineJson_DefaultMode_MatchesAnyCaseAndSkipsUnknownMembers()
    {
        var outer = EngineJson.FromJson<Outer>("""{"name":"a","Extra":1,"inner":{"count":2,"tint":{"r":0.5,"g":0.5,"b":0.5}},"m_Scale":2}""")!;

        Assert.Equal("a", outer.Name);
        Assert.Equal(2, outer.Inner.Count);
        Assert.Equal(new Colour(0.5f, 0.5f, 0.5f), outer.Inner.Tint);
        Assert.Equal(2f, outer.Scale);
    }

    [Fact]
    public void EngineJson_StrictMode_ReadsExactMembers()
    {
        var outer = EngineJson.FromJson<Outer>("""{"Name":"a","Inner":{"Count":2},"Items":[{"Count":3,"Tint":{"R":0,"G":1,"B":0,"A":1}}],"m_Scale":2}""", EngineJsonReadMode.Strict)!;

        Assert.Equal("a", outer.Name);
        Assert.Equal(2, outer.Inner.Count);
        Assert.Equal(Colour.White, outer.Inner.Tint);
        Assert.Equal(new Colour(0f, 1f, 0f, 1f), Assert.Single(outer.Items).Tint);
        Assert.Equal(2f, outer.Scale);
    }

    [Theory]
    [InlineData("""{"Name":"a","Extra":1}""", "Extra", "no serialized field 'Extra'")]
    [InlineData("""{"name":"a"}""", "name", "no serialized field 'name'")]
    [InlineData("""{"Inner":{"Count":"7"}}""", "Inner.Count", "takes a whole number")]
    [InlineData("""{"Inner":{"Count":1.5}}""", "Inner.Count", "takes a whole number")]
    [InlineData("""{"Items":[{"Count":1},{"Count":3000000000}]}""", "Items[1].Count", "out of the range of Int32")]
    [InlineData("""{"Inner":{"Tint":{"R":1,"Q":2}}}""", "Inner.Tint.Q", "no member 'Q'")]
    [InlineData("""{"Inner":{"Tint":[1,0,0,1]}}""", "Inner.Tint", "takes an object of R, G, B, A")]
    [InlineData("""{"Items":{"Count":1}}""", "Items", "takes an array")]
    public void EngineJson_StrictMode_RefusesWithPath(string json, string path, string reason)
    {
        var error = Assert.ThrowsAny<JsonException>(() => EngineJson.FromJson<Outer>(json, EngineJsonReadMode.Strict));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Contains($"Path '{path}'", error.Message, StringComparison.Ordinal);
    }
}
