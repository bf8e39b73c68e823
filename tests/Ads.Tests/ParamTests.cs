using AdsPlatform.Runtime;
using TavikMultiAd;

namespace Ads.Tests;

// Test names read Subject_Condition_Expected.
public sealed class ParamTests
{
    public static TheoryData<string, object?, Func<Param, object?>, object?> Reads => new()
    {
        // Absent keys give the type's default.
        { "none", null, p => p.GetPara<bool>("setLogDebug"), false },
        { "none", null, p => p.GetPara<int>("adaptiveOrientation"), 0 },
        { "none", null, p => p.GetPara<string>("bannerSize"), null },
        // Present keys read by their exact type.
        { "adaptiveOrientation", 3, p => p.GetPara<int>("adaptiveOrientation"), 3 },
        { "setLogDebug", true, p => p.GetPara<bool>("setLogDebug"), true },
        { "k", null, p => p.GetPara<object>("k"), null },
        { "k", null, p => p.GetPara<int?>("k"), null },
        // Keys are case-sensitive.
        { "BannerSize", "x", p => p.GetPara<string>("bannerSize"), null },
        { "k", null, p => p.Exist("k"), true },
        { "K", 1, p => p.Exist("k"), false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void GetPara_StoredValue_ReadsExactlyOrDefaults(string key, object? value, Func<Param, object?> read, object? expected)
    {
        var param = new Param();
        if (key != "none")
        {
            param.SetPara(key, value);
        }

        Assert.Equal(expected, read(param));
    }

    public static TheoryData<object?, Func<Param, object?>, Type> Failures => new()
    {
        { "text", p => p.GetPara<int>("k"), typeof(InvalidCastException) },
        { "text", p => p.TryGetPara<int>("k", out _), typeof(InvalidCastException) },
        { 3, p => p.GetPara<long>("k"), typeof(InvalidCastException) },
        { 3, p => p.GetPara<float>("k"), typeof(InvalidCastException) },
        { null, p => p.GetPara<int>("k"), typeof(NullReferenceException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void GetPara_OtherTypeOrNullAsValueType_Throws(object? value, Func<Param, object?> read, Type expected)
    {
        var param = new Param();
        param.SetPara("k", value);

        Assert.Throws(expected, () => read(param));
    }

    [Fact]
    public void SetPara_DuplicateOrNullKey_ThrowsAndKeepsTheFirstValue()
    {
        var param = new Param();
        param.SetPara("k", 1);

        Assert.Throws<ArgumentException>(() => param.SetPara("k", 2));
        Assert.Throws<ArgumentNullException>(() => param.SetPara(null!, 2));
        Assert.Equal(1, param.GetPara<int>("k"));
    }

    [Fact]
    public void TryGetPara_AbsentAndPresent_ReportsPresence()
    {
        var param = new Param();
        param.SetPara("k", 7);

        Assert.False(param.TryGetPara<int>("missing", out var missing));
        Assert.Equal(0, missing);
        Assert.True(param.TryGetPara<int>("k", out var found));
        Assert.Equal(7, found);
    }

    [Fact]
    public void Clone_NewRate_CopiesTextsAndSharesTheExtras()
    {
        var source = new SingleAdConfig { AdName = "net", Rate = 40, AppId = "id", AppKey = "key", RewardVideoId = "video" };

        var clone = source.Clone(0);
        clone.ExtraConfig["channel"] = "a";

        Assert.Equal((0, "net", "id", "key", "video"), (clone.Rate, clone.AdName, clone.AppId, clone.AppKey, clone.RewardVideoId));
        Assert.Equal("a", source.ExtraConfig["channel"]);
        Assert.Same(source.ExtraConfig, clone.ExtraConfig);
    }

    [Fact]
    public void Records_Fresh_HaveEmptyNonNullCollectionsAndNullTexts()
    {
        var single = new SingleAdConfig();

        Assert.Empty(new TavikAdConfig().AllAdConfigs);
        Assert.Empty(new RemoteAdRateConfig().AdRate);
        Assert.Empty(single.ExtraConfig);
        Assert.Null(single.AppId);
    }

    [Fact]
    public void TavikAdConfig_FromJson_KeepsNetworksInOrderWithTheirExtras()
    {
        var config = Engine.Assets.DataAsset.FromJson<TavikAdConfig>(
            """{"AllAdConfigs":[{"AdName":"a","Rate":70,"ExtraConfig":{"x":"1"}},{"AdName":"b","Rate":30}]}""", "TavikAdConfig_Android.json");

        Assert.Equal(["a", "b"], config.AllAdConfigs.Select(c => c.AdName));
        Assert.Equal("1", config.AllAdConfigs[0].ExtraConfig["x"]);
        Assert.Empty(config.AllAdConfigs[1].ExtraConfig);
    }
}
