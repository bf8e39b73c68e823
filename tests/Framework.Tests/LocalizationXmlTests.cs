/*
 * Drives the in-memory localization table through small edit scripts and checks both the entries
 * it ends with and the XML document it generates. The scripts are rows of text that one theory
 * splits and replays, so a new case needs only a new row. The other tests cover the comment
 * derived from a correction and a round trip in which the generated text is parsed into a second
 * table.
 */
using Tavik.Framework.Runtime.Localization;

namespace Framework.Tests;

// Test names read Subject_Condition_Expected.
public sealed class LocalizationXmlTests
{
    /// <summary>
    /// A replace on an absent key adds nothing, and one with the same content leaves the status
    /// alone. The status does not return once content has changed: 1, 2, 1 ends as Modify. A single
    /// append overwrites a present key, while the map form skips it, so b stays 0.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        // edits separated by "|": "add k v", "replace k v", "append k v", "map k=v,k=v" (Append of a map);
        // then the entries in order as key=content:status
        { "add a 1", "a=1:NewAdd" },
        { "add a 1|add a 2", "a=1:NewAdd" },
        { "add a 1|replace a 1", "a=1:NewAdd" },
        { "add a 1|replace a 2|replace a 1", "a=1:Modify" },
        { "replace a 1", "" },
        { "append a 1|append b 2|append a 3", "a=3:Modify b=2:NewAdd" },
        { "add b 0|map a=1,b=2,c=3", "b=0:NewAdd a=1:NewAdd c=3:NewAdd" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_AddReplaceAppend_EntriesStatusesAndTheGeneratedDocument(string edits, string expected)
    {
        var xml = new LocalizationXml(Language.English);
        foreach (var edit in edits.Split('|'))
        {
            var parts = edit.Split(' ');
            switch (parts[0])
            {
                case "add":
                    // Read before Add, which would itself make the key present; a null result is
                    // expected exactly when the key was there already.
                    var present = xml.ContainsKey(parts[1]);
                    var added = xml.Add(parts[1], parts[2]);
                    Assert.Equal(present, added is null);
                    break;
                case "replace":
                    xml.Replace(parts[1], parts[2]);
                    break;
                case "append":
                    xml.Append(parts[1], parts[2]);
                    break;
                case "map":
                    xml.Append(parts[1].Split(',').Select(p => p.Split('=')).Select(p => new KeyValuePair<string, string>(p[0], p[1])));
                    break;
            }
        }

        // Entries are joined in table order, so the order of insertion is checked too, and an
        // empty table gives the empty string.
        Assert.Equal(expected, string.Join(" ", xml.KeyValue.Select(e => $"{e.Key}={e.Value.Content}:{e.Value.Status}")));
        var strings = xml.GenerateLocalizationXml().SelectNodes("/Dictionaries/Dictionary[@Language='English']/String")!;
        Assert.Equal(
            xml.KeyValue.Select(e => e.Key + "=" + e.Value.Content),
            strings.Cast<System.Xml.XmlElement>().Select(s => s.GetAttribute("Key") + "=" + s.GetAttribute("Value")));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("typo", "校准：typo")]
    public void Comment_Correction_PrefixedOnlyWhenThereIsOne(string correction, string comment)
    {
        Assert.Equal(comment, new LocalizationXml.Value { TextCorrection = correction }.Comment);
    }

    [Fact]
    public void GenerateLocalizationXml_EscapedTexts_ExactDocumentThatReadsBack()
    {
        var xml = new LocalizationXml(Language.ChineseSimplified);
        xml.Add("Panel/Title", "\"你好\" & <再见>");
        // The doubled backslash makes this a literal backslash and n, not a line break, and the
        // document must carry the two characters unchanged.
        xml.Add("Line", "a\\nb");
        xml.Replace("Line", "a\\tb");
        xml.KeyValue["Line"].TextCorrection = "not written";

        var text = xml.GenerateLocalizationXml().OuterXml;

        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Dictionaries><Dictionary Language=\"ChineseSimplified\">"
            + "<String Key=\"Panel/Title\" Value=\"&quot;你好&quot; &amp; &lt;再见&gt;\" /><String Key=\"Line\" Value=\"a\\tb\" />"
            + "</Dictionary></Dictionaries>",
            text);
        // Every entry reads back as NewAdd, even Line, whose changed content counts as a
        // modification in the first table.
        var read = new LocalizationXml(Language.ChineseSimplified);
        read.ParseLocalizationXml(text);
        Assert.Equal(
            xml.KeyValue.Select(e => (e.Key, e.Value.Content, LocalizationXml.Status.NewAdd)),
            read.KeyValue.Select(e => (e.Key, e.Value.Content, e.Value.Status)));
    }
}
