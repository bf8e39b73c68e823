using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.Localization;
using TestSupport;
using static Framework.Tests.LocalizationFixture;

namespace Framework.Tests;

public sealed class LocalizationTests
{
    private static readonly Language[] ChineseAndEnglish = [Language.ChineseSimplified, Language.English];

    private static TestEngine EngineWithDictionaries(DeviceLanguage device = DeviceLanguage.English)
    {
        var engine = new TestEngine(configure: o => o with { DeviceLanguage = device });
        new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Hello", "Hello"))),
            (Language.English, ScriptName, Document(Language.English, ("Score", "Score {0}"))),
            (Language.ChineseSimplified, SceneName, Document(Language.ChineseSimplified, ("Hello", "你好"))),
            (Language.ChineseSimplified, ScriptName, Document(Language.ChineseSimplified, ("Score", "得分 {0}"))),
            (Language.Japanese, SceneName, Document(Language.Japanese, ("Hello", "こんにちは"))),
            (Language.Japanese, ScriptName, Document(Language.Japanese, ("Score", "スコア {0}")))).Write();
        return engine;
    }

    public static TheoryData<string?, DeviceLanguage, bool, Language, Language> Choices => new()
    {
        // stored choice, device language, use the device language, default, expected
        { null, DeviceLanguage.ChineseSimplified, true, Language.English, Language.ChineseSimplified },
        { null, DeviceLanguage.Chinese, true, Language.English, Language.ChineseSimplified },
        { null, DeviceLanguage.ChineseSimplified, false, Language.English, Language.English },
        { null, DeviceLanguage.Japanese, true, Language.English, Language.English },
        { null, DeviceLanguage.Hindi, true, Language.ChineseSimplified, Language.ChineseSimplified },
        { "English", DeviceLanguage.ChineseSimplified, true, Language.ChineseSimplified, Language.English },
        { "english", DeviceLanguage.ChineseSimplified, true, Language.English, Language.ChineseSimplified },
        { "16", DeviceLanguage.ChineseSimplified, false, Language.ChineseSimplified, Language.ChineseSimplified },
        { "Unspecified", DeviceLanguage.English, true, Language.ChineseSimplified, Language.English },
        { "Japanese", DeviceLanguage.English, true, Language.ChineseSimplified, Language.Japanese },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Launch_LanguageChoice_StoredElseDeviceElseDefault(string? stored, DeviceLanguage device, bool useSystem, Language defaultLanguage, Language expected)
    {
        using var engine = EngineWithDictionaries(device);
        if (stored is not null)
        {
            PersistentSettings.SetString(Constant.Setting.Language, stored);
        }

        var loc = engine.Launched(ChineseAndEnglish, defaultLanguage, useSystem);

        Assert.Equal(expected, loc.Language);
        Assert.Equal(expected.ToString(), PersistentSettings.GetString("Setting.Language"));
        Assert.Contains($"Init language settings complete, current language is '{expected}'.", engine.Logs.AllMessages);
        Assert.Equal(expected == Language.English ? "Hello" : expected == Language.Japanese ? "こんにちは" : "你好", loc.GS("Hello"));
    }

    [Fact]
    public void Launch_NothingChosenAndNoDefault_LogsInvalidLanguageAndWarnsOfNoDictionaries()
    {
        using var engine = EngineWithDictionaries(DeviceLanguage.Hindi);
        engine.Expect("Language is invalid.");
        engine.Expect("未配置本地化数据");

        var loc = engine.Launched(ChineseAndEnglish, Language.Unspecified);

        Assert.Equal(Language.Unspecified, loc.Language);
        Assert.Equal("Unspecified", PersistentSettings.GetString(Constant.Setting.Language));
        Assert.Contains("未配置本地化数据", engine.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Launch_WithoutSettingComponent_DoesNothing()
    {
        using var engine = EngineWithDictionaries();
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        engine.Await(loc.Launcher(), maxFrames: 30);

        Assert.Equal(Language.Unspecified, loc.Language);
        Assert.False(PersistentSettings.HasKey(Constant.Setting.Language));
    }

    [Fact]
    public void Launch_CatalogLoadFails_FailsTheLaunchTask()
    {
        using var engine = new TestEngine();
        engine.Expect("Asset operation");
        var package = new CatalogPackage(engine.PackageDataFolder).MissingBundle("localization");
        package.Asset("Localization/English/" + SceneName + ".xml", "text", "localization", "English/x.xml", ["English", "LocalizationXml"]).Write();
        var loc = LocalizationFixture.Scene(ChineseAndEnglish);

        var launch = loc.Launcher();
        engine.StepUntil(() => launch.IsCompleted, 30);

        Assert.True(launch.IsFaulted);
        Assert.IsType<Engine.Assets.AssetCatalogException>(launch.Exception!.InnerException);
        Assert.Equal(Language.English, loc.Language);
    }

    [Theory]
    [InlineData(DeviceLanguage.Chinese, Language.ChineseSimplified)]
    [InlineData(DeviceLanguage.ChineseSimplified, Language.ChineseSimplified)]
    [InlineData(DeviceLanguage.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(DeviceLanguage.Portuguese, Language.PortuguesePortugal)]
    [InlineData(DeviceLanguage.Hindi, Language.Unspecified)]
    [InlineData(DeviceLanguage.Unknown, Language.Unspecified)]
    [InlineData((DeviceLanguage)44, Language.Unspecified)]
    [InlineData((DeviceLanguage)(-1), Language.Unspecified)]
    [InlineData(DeviceLanguage.Afrikaans, Language.Afrikaans)]
    [InlineData(DeviceLanguage.English, Language.English)]
    [InlineData(DeviceLanguage.SerboCroatian, Language.SerboCroatian)]
    [InlineData(DeviceLanguage.Vietnamese, Language.Vietnamese)]
    public void SystemLanguage_DeviceLanguage_MapsByNameWithExceptions(DeviceLanguage device, Language expected)
    {
        Assert.Equal(expected, LocalizationComponent.FromDeviceLanguage(device));
    }

    [Fact]
    public void SystemLanguage_EveryDeviceLanguage_MapsToADefinedLanguage()
    {
        using var engine = new TestEngine(configure: o => o with { DeviceLanguage = DeviceLanguage.Japanese });
        Assert.Equal(Language.Japanese, LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false).SystemLanguage);
        foreach (var device in Enum.GetValues<DeviceLanguage>())
        {
            Assert.True(Enum.IsDefined(LocalizationComponent.FromDeviceLanguage(device)), device.ToString());
        }
    }

    [Theory]
    [InlineData(Language.Unspecified, "Unspecified")]
    [InlineData(Language.ChineseSimplified, "简体中文")]
    [InlineData(Language.ChineseTraditional, "繁體中文")]
    [InlineData(Language.English, "English")]
    public void GetLanguageLabel_NamedLanguages_GiveTheirDisplayNames(Language language, string label)
    {
        Assert.Equal(label, LocalizationComponent.GetLanguageLabel(language));
    }

    [Fact]
    public void GetLanguageLabel_OtherLanguage_FailsOutOfRange()
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => LocalizationComponent.GetLanguageLabel(Language.Japanese));
        Assert.Equal("language", failure.ParamName);
        Assert.Equal(Language.Japanese, failure.ActualValue);
    }

    [Fact]
    public void Language_EnumNamesAndValues_AsStored()
    {
        var values = Enum.GetValues<Language>();
        Assert.Equal(53, values.Length);
        Assert.Equal(Enumerable.Range(0, 53), values.Select(v => (int)v));
        Assert.Equal(8, (int)Language.ChineseSimplified);
        Assert.Equal(11, (int)Language.Cantonese);
        Assert.Equal(16, (int)Language.English);
        Assert.Equal(52, (int)Language.Vietnamese);
    }

    [Fact]
    public void LoadDictionary_ReadsOnlyTheTwoNamedAssetsWithBothLabels()
    {
        using var engine = new TestEngine();
        var package = new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Scene", "scene"))),
            (Language.English, ScriptName, Document(Language.English, ("Script", "script"))),
            (Language.English, "LocalizationExtraDictionary", Document(Language.English, ("Extra", "extra"))),
            (Language.ChineseSimplified, SceneName, Document(Language.ChineseSimplified, ("Chinese", "中文"))));
        // The scene dictionary's name under the language label alone is not a dictionary asset.
        package.Bundle("loose", [CatalogPackage.Text("loose.xml", Document(Language.English, ("Loose", "loose")))]);
        package.Asset("Loose/" + SceneName + ".xml", "text", "loose", "loose.xml", ["English"]).Write();
        engine.Expect("<NoKey>");

        var loc = engine.Launched(ChineseAndEnglish);

        Assert.Equal("scene", loc.GS("Scene"));
        Assert.Equal("script", loc.GS("Script"));
        Assert.Equal("<NoKey>Extra", loc.GS("Extra"));
        Assert.Equal("<NoKey>Chinese", loc.GS("Chinese"));
        Assert.Equal("<NoKey>Loose", loc.GS("Loose"));
        Assert.Equal(["English", "LocalizationXml"], loc.GetLoadLanguageDictionaryKeys());
        Assert.Equal(0, Engine.Assets.AssetCatalog.Current.GetReferenceCount("Localization/English/" + SceneName + ".xml"));
    }

    [Fact]
    public void LoadDictionary_RepeatedKeyWithinADocument_KeepsTheFirstSilently()
    {
        using var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("A", "first"), ("B", "b"), ("A", "second"), ("C", "c")))).Write();

        var loc = engine.Launched(ChineseAndEnglish);

        Assert.Equal("first", loc.GS("A"));
        Assert.Equal("c", loc.GS("C"));
    }

    [Fact]
    public void LoadDictionary_SecondDocumentRepeatsAKey_StopsThereWithOneWarning()
    {
        using var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Shared", "scene"), ("S", "s"))),
            (Language.English, ScriptName, Document(Language.English, ("Before", "before"), ("Shared", "script"), ("After", "after")))).Write();
        engine.Expect("which may be invalid or duplicate.");
        engine.Expect("<NoKey>After");

        var loc = engine.Launched(ChineseAndEnglish);

        Assert.Equal("scene", loc.GS("Shared"));
        Assert.Equal("before", loc.GS("Before"));
        Assert.Equal("<NoKey>After", loc.GS("After"));
        Assert.Single(engine.Logs.Messages(LogLevel.Warning), m => m == "Can not add raw string with key 'Shared' which may be invalid or duplicate.");
    }

    [Fact]
    public void LoadDictionary_BadDocument_WarnsAndTheOtherIsStillRead()
    {
        using var engine = new TestEngine();
        new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\""),
            (Language.English, ScriptName, Document(Language.English, ("B", "b")))).Write();
        engine.Expect("Can not parse dictionary");

        var loc = engine.Launched(ChineseAndEnglish);

        Assert.Equal("b", loc.GS("B"));
        Assert.Single(engine.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Can not parse dictionary '<Dictionaries>", StringComparison.Ordinal));
    }

    [Fact]
    public void AddRawString_BackslashEscapes_UnescapedInValuesOnly()
    {
        using var engine = new TestEngine();
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        loc.Language = Language.English;

        // Attribute text: backslash-n, a tab escape, a doubled backslash, a code point; a key with a backslash.
        Assert.True(loc.ParseDictionary(Document(Language.English,
            ("Lines", @"first\nsecond"), ("Tab", @"a\tb"), ("Slash", @"c:\\x"), ("Code", @"\u4E2D"), (@"Key\n", "plain"), ("Entity", "a &amp; b"))));

        Assert.Equal("first\nsecond", loc.GS("Lines"));
        Assert.Equal(2, loc.GS("Lines").Split('\n').Length);
        Assert.Equal("a\tb", loc.GS("Tab"));
        Assert.Equal(@"c:\x", loc.GS("Slash"));
        Assert.Equal("中", loc.GS("Code"));
        Assert.Equal("plain", loc.GS(@"Key\n"));
        Assert.Equal("a &amp; b", loc.GS("Entity"));
    }

    public static TheoryData<string, string> BadDocuments => new()
    {
        // document, a key it adds before failing ("" for none)
        { "<?xml version=\"1.0\"?><!DOCTYPE Dictionaries [<!ENTITY e \"boom\">]><Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"&e;\"/></Dictionary></Dictionaries>", "" },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\"/>", "" },
        { "", "" },
        { "<Other><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\"/></Dictionary></Other>", "" },
        { "<Dictionaries><Dictionary><String Key=\"A\" Value=\"a\"/></Dictionary></Dictionaries>", "" },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\"/><String Value=\"b\"/></Dictionary></Dictionaries>", "" },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\"/></Dictionary></Dictionaries>", "" },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\"/><String Key=\"B\" Value=\"\\q\"/><String Key=\"C\" Value=\"c\"/></Dictionary></Dictionaries>", "A" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void ParseDictionary_BadDocument_WarnsWithTheDocumentAndKeepsEarlierEntries(string document, string keptKey)
    {
        using var engine = new TestEngine();
        engine.Expect("Can not parse dictionary");
        engine.Expect("<NoKey>");
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        loc.Language = Language.English;
        Assert.True(loc.AddRawString("Earlier", "kept"));

        Assert.False(XmlLocalizationHelper.ParseDictionary(document));

        var warning = Assert.Single(engine.Logs.Messages(LogLevel.Warning));
        Assert.StartsWith($"Can not parse dictionary '{document}' with exception '", warning);
        Assert.Equal("kept", loc.GS("Earlier"));
        if (keptKey.Length > 0)
        {
            Assert.Equal("a", loc.GS(keptKey));
            Assert.Equal("<NoKey>C", loc.GS("C"));
        }
        Assert.Equal("<NoKey>boom", loc.GS("boom"));
    }

    [Fact]
    public void ParseDictionary_EmptyKey_LogsInvalidKeyAndDropsTheRest()
    {
        using var engine = new TestEngine();
        engine.Expect("Key is invalid.");
        engine.Expect("Can not add raw string with key '' which may be invalid or duplicate.");
        engine.Expect("<NoKey>");
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        loc.Language = Language.English;

        Assert.False(loc.ParseDictionary(Document(Language.English, ("A", "a"), ("", "empty"), ("B", "b"))));

        Assert.Equal("a", loc.GS("A"));
        Assert.Equal("<NoKey>B", loc.GS("B"));
        Assert.Contains("Key is invalid.", engine.Logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void ParseDictionary_OtherLanguagesInTheDocument_Skipped()
    {
        using var engine = new TestEngine();
        engine.Expect("<NoKey>");
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        loc.Language = Language.English;
        var both = "<Dictionaries><!-- note --><Dictionary Language=\"ChineseSimplified\"><String Key=\"A\" Value=\"甲\"/></Dictionary>"
            + "<Dictionary Language=\"English\"><!-- note --><String Key=\"A\" Value=\"a\"/><Other/></Dictionary>"
            + "<Dictionary Language=\"english\"><String Key=\"B\" Value=\"b\"/></Dictionary></Dictionaries>";

        Assert.True(loc.ParseDictionary(both));

        Assert.Equal("a", loc.GS("A"));
        Assert.Equal("<NoKey>B", loc.GS("B"));
    }

    [Fact]
    public void GS_MissingOrNullKeyAndFormats()
    {
        using var engine = new TestEngine();
        engine.Expect("<NoKey>");
        var loc = LocalizationFixture.Scene(ChineseAndEnglish, withSetting: false);
        loc.Language = Language.English;
        loc.AddRawString("Score", "Score {0} of {1}");
        loc.AddRawString("Broken", "Score {5}");

        Assert.Equal("<NoKey>Absent", loc.GS("Absent"));
        Assert.Equal("<NoKey>Absent", loc.GS("Absent", 1, 2));
        Assert.Equal("<NoKey>", loc.GS(null!));
        Assert.Equal("Score 3 of 4", loc.GS("Score", 3, 4));
        Assert.Throws<FormatException>(() => loc.GS("Broken", 1));
        Assert.Equal(["<NoKey>Absent", "<NoKey>Absent", "<NoKey>"], engine.Logs.Messages(LogLevel.Warning));
    }

    private sealed class RecordingWidget(string name, List<string> order, Func<string>? content = null) : ILocalizedCom
    {
        public bool EnableLocalization => true;

        public string GetLocalizationKey() => "Hello";

        public string GetContent() => content?.Invoke() ?? "";

        public void DoLocalize() => order.Add(name + ":" + content?.Invoke());
    }

    [Fact]
    public void ChangeLanguage_Supported_SwapsDictionaryLocalizesLastFirstAwaitsFlowTasksThenRaises()
    {
        using var engine = EngineWithDictionaries();
        var loc = engine.Launched(ChineseAndEnglish);
        var order = new List<string>();
        loc.RegisterLocalizedCom(new RecordingWidget("first", order, () => loc.GS("Hello")));
        loc.RegisterLocalizedCom(null!);
        loc.RegisterLocalizedCom(new RecordingWidget("last", order, () => loc.GS("Hello")));
        var flow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        loc.RegisterChangeLanguageFlowTask(flow.Task);
        var raised = new List<Language>();
        loc.RegisterOnLanguageChangedCallback(raised.Add);
        var finished = 0;

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished++);
        engine.StepUntil(() => order.Count == 2, 30);
        engine.Step(3);

        Assert.Equal(["last:你好", "first:你好"], order);
        Assert.Equal(Language.ChineseSimplified, loc.Language);
        Assert.Equal("ChineseSimplified", PersistentSettings.GetString(Constant.Setting.Language));
        Assert.Empty(raised);
        Assert.Equal(0, finished);

        flow.SetResult();
        engine.StepUntil(() => finished == 1, 10);
        Assert.Equal([Language.ChineseSimplified], raised);

        // The null entry is gone; the completed flow task lets the next change through.
        order.Clear();
        loc.ChangeLanguage(Language.English, () => finished++);
        engine.StepUntil(() => finished == 2, 30);
        Assert.Equal(["last:Hello", "first:Hello"], order);
        Assert.Equal([Language.ChineseSimplified, Language.English], raised);
    }

    [Fact]
    public void ChangeLanguage_CurrentOrUnsupported_LogsAndFinishesWithoutEvent()
    {
        using var engine = EngineWithDictionaries();
        engine.Expect("当前已是该语言");
        engine.Expect("当前并不支持该语言，若要支持，将语言加入SupportLanguages List中");
        var loc = engine.Launched(ChineseAndEnglish);
        var raised = 0;
        loc.RegisterOnLanguageChangedCallback(_ => raised++);
        var finished = 0;

        loc.ChangeLanguage(Language.English, () => finished++);
        loc.ChangeLanguage(Language.Japanese, () => finished++);
        loc.ChangeLanguage(Language.Japanese, null);
        engine.Step(5);

        Assert.Equal(2, finished);
        Assert.Equal(0, raised);
        Assert.Equal(Language.English, loc.Language);
        Assert.Contains("当前已是该语言", engine.Logs.Messages(LogLevel.Warning));
        Assert.Equal(2, engine.Logs.Messages(LogLevel.Error).Count(m => m == "当前并不支持该语言，若要支持，将语言加入SupportLanguages List中"));
    }

    [Fact]
    public void ChangeLanguage_SameLanguageAgainWhileItsLoadRuns_CountsAsCurrentAndChangesOnce()
    {
        using var engine = EngineWithDictionaries();
        engine.Expect("当前已是该语言");
        var loc = engine.Launched(ChineseAndEnglish);
        var order = new List<string>();
        loc.RegisterLocalizedCom(new RecordingWidget("w", order, () => loc.GS("Hello")));
        var raised = new List<Language>();
        loc.RegisterOnLanguageChangedCallback(raised.Add);
        var finished = new List<string>();

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished.Add("first"));
        loc.ChangeLanguage(Language.ChineseSimplified, () => finished.Add("second"));
        Assert.Equal(["second"], finished);
        engine.StepUntil(() => finished.Count == 2, 30);
        engine.Step(5);

        Assert.Equal(["second", "first"], finished);
        Assert.Equal([Language.ChineseSimplified], raised);
        Assert.Equal(["w:你好"], order);
        Assert.Single(engine.Logs.Messages(LogLevel.Warning), m => m == "当前已是该语言");
    }

    [Fact]
    public void ChangeLanguage_BackWhileAChangeRuns_RunsAfterItAndTheLastAskedForStays()
    {
        using var engine = EngineWithDictionaries();
        var loc = engine.Launched(ChineseAndEnglish);
        var raised = new List<Language>();
        loc.RegisterOnLanguageChangedCallback(raised.Add);
        var finished = 0;

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished++);
        loc.ChangeLanguage(Language.English, () => finished++);
        engine.StepUntil(() => finished == 2, 60);

        Assert.Equal([Language.ChineseSimplified, Language.English], raised);
        Assert.Equal(Language.English, loc.Language);
        Assert.Equal("English", PersistentSettings.GetString(Constant.Setting.Language));
        Assert.Equal("Hello", loc.GS("Hello"));
    }

    [Fact]
    public void ChangeLanguage_LoadFails_KeepsThePreviousLanguageFully()
    {
        using var engine = new TestEngine();
        engine.Expect("Asset operation");
        engine.Expect("Can not change language to 'ChineseSimplified'");
        var package = new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (Language.English, SceneName, Document(Language.English, ("Hello", "Hello"))));
        package.MissingBundle("chinese");
        package.Asset("Localization/ChineseSimplified/" + SceneName + ".xml", "text", "chinese", "x.xml", ["ChineseSimplified", "LocalizationXml"]).Write();
        var loc = engine.Launched(ChineseAndEnglish);
        var order = new List<string>();
        loc.RegisterLocalizedCom(new RecordingWidget("w", order));
        var raised = 0;
        loc.RegisterOnLanguageChangedCallback(_ => raised++);
        var finished = 0;

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished++);
        engine.StepUntil(() => finished == 1, 30);

        Assert.Equal(Language.English, loc.Language);
        Assert.Equal("English", PersistentSettings.GetString(Constant.Setting.Language));
        Assert.Equal("Hello", loc.GS("Hello"));
        Assert.Equal(0, raised);
        Assert.Empty(order);
        Assert.Contains(engine.Logs.Messages(LogLevel.Error), m => m.StartsWith("Can not change language to 'ChineseSimplified', staying in 'English'", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangeLanguage_FlowTaskFails_RestoresLanguageSettingDictionaryAndWidgets()
    {
        using var engine = EngineWithDictionaries();
        engine.Expect("Can not change language to 'ChineseSimplified'");
        var loc = engine.Launched(ChineseAndEnglish);
        var order = new List<string>();
        loc.RegisterLocalizedCom(new RecordingWidget("w", order, () => loc.GS("Hello")));
        loc.RegisterChangeLanguageFlowTask(Task.FromException(new InvalidOperationException("flow broke")));
        var raised = 0;
        loc.RegisterOnLanguageChangedCallback(_ => raised++);
        var finished = 0;

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished++);
        engine.StepUntil(() => finished == 1, 30);

        Assert.Equal(Language.English, loc.Language);
        Assert.Equal("English", PersistentSettings.GetString(Constant.Setting.Language));
        Assert.Equal("Hello", loc.GS("Hello"));
        Assert.Equal(["w:你好", "w:Hello"], order);
        Assert.Equal(0, raised);
        Assert.Contains(engine.Logs.Messages(LogLevel.Error), m => m.Contains("flow broke", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveLocalizedCom_RemovesTheFirstOccurrenceOnly()
    {
        using var engine = EngineWithDictionaries();
        var loc = engine.Launched(ChineseAndEnglish);
        var order = new List<string>();
        var widget = new RecordingWidget("w", order);
        loc.RegisterLocalizedCom(widget);
        loc.RegisterLocalizedCom(widget);
        loc.RemoveLocalizedCom(widget);
        loc.RemoveLocalizedCom(new RecordingWidget("absent", order));
        var finished = false;

        loc.ChangeLanguage(Language.ChineseSimplified, () => finished = true);
        engine.StepUntil(() => finished, 30);

        Assert.Equal(["w:"], order);
    }
    [Theory]
    [InlineData(Language.English, "Loading...")]
    [InlineData(Language.ChineseSimplified, "加载中……")]
    public void SampleContent_BothDictionariesOfEachLanguage_LoadWhole(Language language, string loading)
    {
        using var engine = new TestEngine(configure: o => o with { DeviceLanguage = DeviceLanguage.English });
        var folder = Path.Combine(Repository.Root, "content", "Bundles", "localization", language.ToString());
        new CatalogPackage(engine.PackageDataFolder).Dictionaries(
            (language, SceneName, File.ReadAllText(Path.Combine(folder, SceneName + ".xml"))),
            (language, ScriptName, File.ReadAllText(Path.Combine(folder, ScriptName + ".xml")))).Write();
        PersistentSettings.SetString(Constant.Setting.Language, language.ToString());

        var loc = engine.Launched(ChineseAndEnglish);

        Assert.Equal(loading, loc.GS("Launch/Loading"));
        Assert.Equal($"Localization/{language}/Logo.png", loc.GS("Image/Logo"));
        Assert.Equal(2, loc.GS("Script/DownloadSize", "12 MB").Split('\n').Length);
        Assert.Contains("12 MB", loc.GS("Script/DownloadSize", "12 MB"));
    }
}
