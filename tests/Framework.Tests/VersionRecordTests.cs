/*
 * Pins down the JSON forms of the version record and the built-in bundle list. The record goes
 * through Json.NET with the framework's shared settings, in both directions and with empty, null
 * and broken entries. The bundle list is read with the engine's own JSON reader, which goes by
 * field names. A change to a member's name or order, or to those settings, shows up here as a
 * changed text.
 */
using Engine.Serialization;
using Newtonsoft.Json;
using Tavik.Framework.Runtime;

namespace Framework.Tests;

public sealed class VersionRecordTests
{
    [Fact]
    public void Json_MembersInOrderAndCamelCased()
    {
        var record = new HotFixVersionInfo { IsNormalUpdate = true, Version = "1.2", SumSize = 42 };
        // Dictionary keys are camel-cased like members: "Assembly-Script" becomes
        // "assembly-Script", and "AOTGenerated" becomes "aotGenerated", as a run of capitals is
        // lowered up to the one that starts the next word. The Name values are left as they are.
        record.DllHashs["Assembly-Script"] = new DllInfo { Name = "Assembly-Script", Size = 10, Md5 = "ab", IsHot = true };
        record.DllHashs["AOTGenerated"] = new DllInfo { Name = "AOTGenerated" };

        var json = JsonConvert.SerializeObject(record, TavikFramework.VersionJsonSerializerSettings);

        // The whole text is compared, so member order counts, and so does the writing of nulls,
        // zeros and false values.
        Assert.Equal(
            """{"isNormalUpdate":true,"currentBuildVersionUpdateTips":null,"isInWhiteList":false,"version":"1.2","dllHashs":{"assembly-Script":{"name":"Assembly-Script","size":10,"md5":"ab","isHot":true,"persistent":false},"aotGenerated":{"name":"AOTGenerated","size":0,"md5":null,"isHot":false,"persistent":false}},"sumSize":42}""",
            json);
        var back = JsonConvert.DeserializeObject<HotFixVersionInfo>(json, TavikFramework.VersionJsonSerializerSettings)!;
        // Keys stay as written, so the lowered key no longer equals the original.
        Assert.True(back.DllHashs.ContainsKey("assembly-Script"));
        Assert.False(back.DllHashs.ContainsKey("Assembly-Script"));
        Assert.Equal(10, back.DllHashs["assembly-Script"].Size);
    }

    [Fact]
    public void Json_EmptyEntries_RoundTrip()
    {
        var json = JsonConvert.SerializeObject(new HotFixVersionInfo(), TavikFramework.VersionJsonSerializerSettings);
        Assert.Contains("\"dllHashs\":{}", json);
        // The upper-case name still finds its member, because Json.NET falls back to a match that
        // ignores case.
        var back = JsonConvert.DeserializeObject<HotFixVersionInfo>("""{"ISNORMALUPDATE":true,"dllHashs":{}}""", TavikFramework.VersionJsonSerializerSettings)!;
        Assert.True(back.IsNormalUpdate);
        Assert.Empty(back.DllHashs);
    }

    /// <summary>
    /// An explicit null must not replace the dictionary, so callers can go through the entries
    /// without a null check.
    /// </summary>
    [Fact]
    public void Json_NullEntryList_ReadsAsEmpty()
    {
        var back = JsonConvert.DeserializeObject<HotFixVersionInfo>("""{"version":"1.0","dllHashs":null}""", TavikFramework.VersionJsonSerializerSettings)!;
        Assert.Empty(back.DllHashs);
    }

    [Fact]
    public void Json_NullEntry_RecordRefusedAsUnparseable()
    {
        // ThrowsAny also accepts types derived from JsonException, where Throws would demand that
        // exact type. One null entry refuses the whole record, the valid "game" entry included.
        var error = Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<HotFixVersionInfo>(
            """{"version":"1.0","dllHashs":{"game":{"name":"Game","isHot":true},"broken":null}}""", TavikFramework.VersionJsonSerializerSettings));
        Assert.Contains("dllHashs.broken is null", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BuiltInBundle_ReadsFieldNamesWithEngineJson()
    {
        // The list is stored under "m_BundleNames" but read through BundleNames; renaming what
        // lies behind it would break existing files.
        var bundle = EngineJson.FromJson<BuiltInBundle>("""{"m_BundleNames":["a","b"],"RemoteCatalogUrl":"u","ChannelName":"c","Platform":"Android"}""")!;
        Assert.Equal(["a", "b"], bundle.BundleNames);
        Assert.Equal(("u", "c", "Android"), (bundle.RemoteCatalogUrl, bundle.ChannelName, bundle.Platform));
    }
}
