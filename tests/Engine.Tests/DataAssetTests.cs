using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests;

public sealed class DataAssetTests
{
    public enum Network
    {
        None,
        Alpha,
        Beta,
    }

    public sealed class Placement
    {
        public string Id = "";
        public Network Network;
        public Vec2Int Size;
    }

    public sealed class AdConfig : DataAsset
    {
        public Type? Handler;
        public List<Placement> Placements = [];
        public Dictionary<Network, string> AppKeys = [];
        public Placement Default = new();
        public Colour Accent;
        public TextBlob? Notice;
        public string Stamp = "";
        public DateTime Since;
        [SerializeField]
        private int m_Retries = 3;

        public int Retries => m_Retries;
    }

    public sealed class TextBlob(string text)
    {
        public string Text { get; } = text;
    }

    private sealed class OneAsset(string key, object asset) : ISceneAssetResolver
    {
        public object ResolveAsset(string key1, Type expectedType) =>
            key1 == key ? asset : throw new KeyNotFoundException(key1);
    }

    private const string Config = """
        {"Handler":"System.Int32","Placements":[{"Id":"p1","Network":"Alpha","Size":{"X":320,"Y":50}},{"Id":"p2","Network":2}],
         "AppKeys":{"Alpha":"dev-alpha-key","Beta":"dev-beta-key"},"Default":{"Id":"d"},"Accent":{"R":0.2,"G":0.4,"B":0.6,"A":1},
         "Notice":{"$asset":"text/notice"},"m_Retries":5,"Stamp":"2026-05-01T10:00:00Z","Since":"2026-05-01T10:00:00Z"}
        """;

    [Fact]
    public void FromJson_FieldsRecordsListsDictionariesAndAssets_AreRead()
    {
        var notice = new TextBlob("maintenance");

        var config = DataAsset.FromJson<AdConfig>(Config, "config/ads.json", new OneAsset("text/notice", notice));

        Assert.Equal("ads", config.Name);
        Assert.Equal(typeof(int), config.Handler);
        Assert.Equal(["p1", "p2"], config.Placements.Select(p => p.Id));
        Assert.Equal([Network.Alpha, Network.Beta], config.Placements.Select(p => p.Network));
        Assert.Equal(new Vec2Int(320, 50), config.Placements[0].Size);
        Assert.Equal("dev-beta-key", config.AppKeys[Network.Beta]);
        Assert.Equal("d", config.Default.Id);
        Assert.Equal(new Colour(0.2f, 0.4f, 0.6f, 1f), config.Accent);
        Assert.Same(notice, config.Notice);
        Assert.Equal(5, config.Retries);
        Assert.Equal("2026-05-01T10:00:00Z", config.Stamp);
        Assert.Equal(new DateTime(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc), config.Since.ToUniversalTime());
    }

    [Theory]
    [InlineData("""{"Placements":[{"Id":"p1","Network":"Gamma"}]}""", "Placements[0].Network", "'Gamma' is not a value of Network")]
    [InlineData("""{"Placements":[{"Id":"p1","Network":7}]}""", "Placements[0].Network", "7 is not a value of Network")]
    [InlineData("""{"AppKeys":{"Gamma":"k"}}""", "AppKeys.Gamma", "not a value of Network")]
    [InlineData("""{"Handler":"No.Such.Handler"}""", "Handler", "Unknown type 'No.Such.Handler'")]
    [InlineData("""{"Notice":{"$asset":"text/other"}}""", "Notice", "Unknown asset 'text/other'")]
    [InlineData("""{"Default":{"Id":"d","Size":{"X":1.5,"Y":0}}}""", "Default.Size.X", "whole number")]
    [InlineData("""{"Name":"x"}""", "Name", "no serialized field 'Name'")]
    [InlineData("""[1,2]""", "", "takes an object")]
    [InlineData("""{"Placements":""", "", "not valid JSON")]
    [InlineData("""{"m_Retries":1,"m_Retries":2}""", "", "not valid JSON")]
    [InlineData("""{"m_Retries":1} {}""", "", "not valid JSON")]
    public void FromJson_BadInput_NamesSourceAndPath(string json, string path, string reason)
    {
        var error = Assert.Throws<SceneFileException>(() => DataAsset.FromJson<AdConfig>(json, "config/ads.json", new OneAsset("text/notice", new TextBlob(""))));

        Assert.Equal("config/ads.json", error.SourceName);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FromJson_NotAConcreteDataAssetType_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => DataAsset.FromJson(typeof(DataAsset), "{}", "x.json"));
        Assert.Throws<ArgumentException>(() => DataAsset.FromJson(typeof(Placement), "{}", "x.json"));
    }

    [Fact]
    public void LoadFromPackage_ReadsFromPackageDataWithRuntimeResolver()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.PackageDataFolder, "Config"));
        File.WriteAllText(Path.Combine(engine.PackageDataFolder, "Config", "Ads.asset.json"), Config);
        var notice = new TextBlob("n");
        engine.Runtime.SceneAssets = new OneAsset("text/notice", notice);

        var config = DataAsset.LoadFromPackage<AdConfig>("Config/Ads.asset.json");

        Assert.Same(notice, config.Notice);
        Assert.Equal("Ads.asset", config.Name);
        var missing = Assert.Throws<SceneFileException>(() => DataAsset.LoadFromPackage<AdConfig>("Config/Missing.json"));
        Assert.Equal("Config/Missing.json", missing.SourceName);
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.json")]
    [InlineData("Config/../../outside.json")]
    public void LoadFromPackage_PathOutsidePackage_IsRefused(string path)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataFolder, "outside.json"), "{}");

        Assert.Throws<ArgumentException>(() => DataAsset.LoadFromPackage<AdConfig>(path));
    }
}
