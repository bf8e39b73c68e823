using Engine.Loop;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class DeviceLocaleTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_SG", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh", DeviceLanguage.Chinese)]
    [InlineData("zh_MO", DeviceLanguage.Chinese)]
    [InlineData("en_US.UTF-8", DeviceLanguage.English)]
    [InlineData("de_AT@euro", DeviceLanguage.German)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("FR_fr", DeviceLanguage.French)]
    [InlineData("af_ZA", DeviceLanguage.Afrikaans)]
    [InlineData("ar_EG", DeviceLanguage.Arabic)]
    [InlineData("eu_ES", DeviceLanguage.Basque)]
    [InlineData("be_BY", DeviceLanguage.Belarusian)]
    [InlineData("bg_BG", DeviceLanguage.Bulgarian)]
    [InlineData("ca_ES", DeviceLanguage.Catalan)]
    [InlineData("cs_CZ", DeviceLanguage.Czech)]
    [InlineData("da_DK", DeviceLanguage.Danish)]
    [InlineData("nl_NL", DeviceLanguage.Dutch)]
    [InlineData("et_EE", DeviceLanguage.Estonian)]
    [InlineData("fo_FO", DeviceLanguage.Faroese)]
    [InlineData("fi_FI", DeviceLanguage.Finnish)]
    [InlineData("el_GR", DeviceLanguage.Greek)]
    [InlineData("he_IL", DeviceLanguage.Hebrew)]
    [InlineData("hu_HU", DeviceLanguage.Hungarian)]
    [InlineData("is_IS", DeviceLanguage.Icelandic)]
    [InlineData("id_ID", DeviceLanguage.Indonesian)]
    [InlineData("it_IT", DeviceLanguage.Italian)]
    [InlineData("ja_JP.UTF-8", DeviceLanguage.Japanese)]
    [InlineData("ko_KR", DeviceLanguage.Korean)]
    [InlineData("lv_LV", DeviceLanguage.Latvian)]
    [InlineData("lt_LT", DeviceLanguage.Lithuanian)]
    [InlineData("nb_NO", DeviceLanguage.Norwegian)]
    [InlineData("nn_NO", DeviceLanguage.Norwegian)]
    [InlineData("no_NO", DeviceLanguage.Norwegian)]
    [InlineData("pl_PL", DeviceLanguage.Polish)]
    [InlineData("ro_RO", DeviceLanguage.Romanian)]
    [InlineData("ru_RU.KOI8-R", DeviceLanguage.Russian)]
    [InlineData("sh_YU", DeviceLanguage.SerboCroatian)]
    [InlineData("sr_RS@latin", DeviceLanguage.SerboCroatian)]
    [InlineData("hr_HR", DeviceLanguage.SerboCroatian)]
    [InlineData("bs_BA", DeviceLanguage.SerboCroatian)]
    [InlineData("sk_SK", DeviceLanguage.Slovak)]
    [InlineData("sl_SI", DeviceLanguage.Slovenian)]
    [InlineData("es_MX", DeviceLanguage.Spanish)]
    [InlineData("sv_SE", DeviceLanguage.Swedish)]
    [InlineData("th_TH", DeviceLanguage.Thai)]
    [InlineData("tr_TR", DeviceLanguage.Turkish)]
    [InlineData("uk_UA", DeviceLanguage.Ukrainian)]
    [InlineData("vi_VN", DeviceLanguage.Vietnamese)]
    [InlineData("hi_IN", DeviceLanguage.Hindi)]
    [InlineData("C", DeviceLanguage.Unknown)]
    [InlineData("C.UTF-8", DeviceLanguage.Unknown)]
    [InlineData("POSIX", DeviceLanguage.Unknown)]
    [InlineData("", DeviceLanguage.Unknown)]
    [InlineData("   ", DeviceLanguage.Unknown)]
    [InlineData("sq_AL", DeviceLanguage.Unknown)]
    [InlineData("english", DeviceLanguage.Unknown)]
    public void Parse_LocaleName_GivesItsLanguage(string locale, DeviceLanguage expected) =>
        Assert.Equal(expected, DeviceLocale.Parse(locale));

    [Theory]
    [InlineData("fr_FR", "de_DE", "ja_JP", DeviceLanguage.French)]
    [InlineData(null, "de_DE", "ja_JP", DeviceLanguage.German)]
    [InlineData("", "", "ja_JP", DeviceLanguage.Japanese)]
    [InlineData("C", "de_DE", "ja_JP", DeviceLanguage.Unknown)]
    [InlineData(null, null, null, DeviceLanguage.Unknown)]
    public void Read_LocaleVariables_StrongestSetOneWins(string? all, string? messages, string? lang, DeviceLanguage expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceLocale.Read(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void DeviceLanguage_FromOptionsEnvironmentOrOverride_IsReported()
    {
        static Dictionary<string, string?> Locale(string lang) => new() { ["LANG"] = lang };
        var zh = Locale("zh_TW.UTF-8");
        using (new TestEngine(configure: o => o with { EnvironmentVariables = name => zh.GetValueOrDefault(name) }))
        {
            Assert.Equal(DeviceLanguage.ChineseTraditional, Device.Language);
        }
        using (new TestEngine(configure: o => o with { EnvironmentVariables = name => zh.GetValueOrDefault(name), DeviceLanguage = DeviceLanguage.Korean }))
        {
            Assert.Equal(DeviceLanguage.Korean, Device.Language);
        }
    }

    [Fact]
    public void DeviceLanguage_Values_KeepTheirNumbers()
    {
        Assert.Equal(44, Enum.GetValues<DeviceLanguage>().Length);
        Assert.Equal(0, (int)DeviceLanguage.Afrikaans);
        Assert.Equal(6, (int)DeviceLanguage.Chinese);
        Assert.Equal(31, (int)DeviceLanguage.SerboCroatian);
        Assert.Equal(40, (int)DeviceLanguage.ChineseSimplified);
        Assert.Equal(41, (int)DeviceLanguage.ChineseTraditional);
        Assert.Equal(43, (int)DeviceLanguage.Unknown);
        Assert.Equal("Hindi", ((DeviceLanguage)42).ToString());
    }
}
