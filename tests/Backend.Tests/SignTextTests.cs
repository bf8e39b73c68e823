/*
 * Checks the texts that are signed for each kind of message, and the digest made from them. A text
 * is a run of name=value pairs joined by "&" in a fixed order, with the key last. Values go in
 * raw, without escaping, and null is written as an empty value. The builders are static and need
 * no backend, so each case compares a built text with a literal. Both ends must produce the same
 * characters, since a single different one changes the digest.
 */
using System.Globalization;
using TavikMail.Runtime;
using TavikMail.Runtime.Data;

namespace Backend.Tests;

// Names follow Subject_Condition_Expected.
public class SignTextTests
{
    /// <summary>
    /// Holds an ampersand, quotes and Chinese text. Case 23 expects it whole, so the title is
    /// signed as stored, before a language is chosen and without escaping.
    /// </summary>
    private const string LocalizedTitle = "{\"Lan\":{\"ChineseSimplified\":\"欢迎\",\"English\":\"Welcome & more\"}}";

    /// <summary>
    /// Each row holds a label, the built text and the expected one. A ban reason is signed as its
    /// length in characters, so 作弊 gives 2, and null or empty gives 0. Url and LatestVersionCode
    /// appear only when ChannelInfo is set, as Name and Data do only with Info; a null inside them
    /// still leaves its name, as in "Url=". A null and an empty mail list both add nothing, while
    /// several mails add their four pairs in list order. The spelling RecievedId is part of the
    /// signed text and must stay.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        { "BanReply 1", SignTexts.BanReply("c1", "d1", new QueryBanInfoResponse { ErrorCode = 0, StartTime = 1700000000, Duration = 15, BanReason = "作弊" }, "K"),
            "ClientId=c1&DeviceId=d1&ErrorCode=0&StartTime=1700000000&Duration=15&BanReason=2&key=K" },
        { "BanReply 2", SignTexts.BanReply(null, "", new QueryBanInfoResponse { ErrorCode = -6, StartTime = -1, Duration = -30 }, "K"),
            "ClientId=&DeviceId=&ErrorCode=-6&StartTime=-1&Duration=-30&BanReason=0&key=K" },
        { "BanReply 3", SignTexts.BanReply("c", "d", new QueryBanInfoResponse { BanReason = "" }, "K"),
            "ClientId=c&DeviceId=d&ErrorCode=0&StartTime=0&Duration=0&BanReason=0&key=K" },
        { "EngineBanRequest 4", SignTexts.EngineBanRequest("c1", "a b&c=d", "K2"), "ClientId=c1&Reason=a b&c=d&key=K2" },
        { "EngineBanRequest 5", SignTexts.EngineBanRequest(null, null, ""), "ClientId=&Reason=&key=" },
        { "ChannelReply 6", SignTexts.ChannelReply("official", new QueryChannelResponse { Code = 0 }, "K"), "Channel=official&Code=0&key=K" },
        { "ChannelReply 7", SignTexts.ChannelReply("official", new QueryChannelResponse { Code = 3, ChannelInfo = new ChannelInfo { LatestVersionCode = "1.2.0" } }, "K"),
            "Channel=official&Code=3&Url=&LatestVersionCode=1.2.0&key=K" },
        { "ChannelReply 8", SignTexts.ChannelReply(null, new QueryChannelResponse { ChannelInfo = new ChannelInfo { UpdateUrl = "https://x.test/a?b=1", LatestVersionCode = "2.0" } }, "K"),
            "Channel=&Code=0&Url=https://x.test/a?b=1&LatestVersionCode=2.0&key=K" },
        { "IpLocationReply 9", SignTexts.IpLocationReply(new QueryIpLocationResponse { Code = 0, Ip = "1.2.3.4", Country = "CN" }, "K"),
            "Code=0&Ip=1.2.3.4&Country=CN&key=K" },
        { "IpLocationReply 10", SignTexts.IpLocationReply(new QueryIpLocationResponse { Code = -1 }, "K"), "Code=-1&Ip=&Country=&key=K" },
        { "TestLoginRequest 11", SignTexts.TestLoginRequest("beta", "u1", "K"), "Test=beta&UserId=u1&key=K" },
        { "TestLoginRequest 12", SignTexts.TestLoginRequest(null, "", "K"), "Test=&UserId=&key=K" },
        { "TestLoginReply 13", SignTexts.TestLoginReply(new TestLoginResponse { Code = 67, ErrorMsg = "满员" }, "K"), "Code=67&ErrorMsg=满员&key=K" },
        { "TestLoginReply 14", SignTexts.TestLoginReply(new TestLoginResponse(), "K"), "Code=0&ErrorMsg=&key=K" },
        { "UserDataUpload 15", SignTexts.UserDataUpload("u1", "名字", "{\"level\":3}", "K"), "UserId=u1&Name=名字&Data={\"level\":3}&key=K" },
        { "UserDataUpload 16", SignTexts.UserDataUpload("u1", null, "", "K"), "UserId=u1&Name=&Data=&key=K" },
        { "UserDataReply 17", SignTexts.UserDataReply("u1", new UserInfoResponse { ErrorCode = 26 }, "K"), "UserId=u1&ErrorCode=26&key=K" },
        { "UserDataReply 18", SignTexts.UserDataReply("u1", new UserInfoResponse { Info = new TavikUser { Name = "n" } }, "K"), "UserId=u1&ErrorCode=0&Name=n&Data=&key=K" },
        { "MailQueryRequest 19", SignTexts.MailQueryRequest("c1", 0, "official", "K"), "ClientId=c1&RecievedId=0&Channel=official&key=K" },
        { "MailQueryRequest 20", SignTexts.MailQueryRequest("c1", -5, null, "K"), "ClientId=c1&RecievedId=-5&Channel=&key=K" },
        { "MailQueryReply 21", SignTexts.MailQueryReply("c1", "official", 0, null, "K"), "ClientId=c1&Channel=official&ErrorCode=0&key=K" },
        { "MailQueryReply 22", SignTexts.MailQueryReply("c1", "official", 0, [], "K"), "ClientId=c1&Channel=official&ErrorCode=0&key=K" },
        { "MailQueryReply 23", SignTexts.MailQueryReply("c1", "o", 0, [new MailInfo(7, LocalizedTitle, extraInfo: "gold=5") { InvalidTime = 1800000000 }, new MailInfo(8, null) { InvalidTime = -1 }], "K"),
            "ClientId=c1&Channel=o&ErrorCode=0&Title=" + LocalizedTitle + "&ExtraInfo=gold=5&Id=7&InvalidTime=1800000000&Title=&ExtraInfo=&Id=8&InvalidTime=-1&key=K" },
        { "SmsRequest 24", SignTexts.SmsRequest("+8613800000000", "K"), "phone=+8613800000000&key=K" },
        { "SmsRequest 25", SignTexts.SmsRequest(null, "K"), "phone=&key=K" },
        { "SmsCheck 26", SignTexts.SmsCheck("13800000000", "0042", "K"), "phone=13800000000&code=0042&key=K" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SignText_Family_IsTheDocumentedText(string family, string built, string expected)
    {
        // The family label names the case in the test list.
        _ = family;
        Assert.Equal(expected, built);
    }

    /// <summary>
    /// Number formatting takes the minus sign from the current culture unless told otherwise. With
    /// U+2212 set here, -5 would come out with that character and the signature would no longer
    /// match.
    /// </summary>
    [Fact]
    public void SignText_UnderACultureWithAnotherMinusSign_KeepsTheAsciiMinus()
    {
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only; only a clone lets its NegativeSign be changed.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
        try
        {
            Assert.Equal("ClientId=c&RecievedId=-5&Channel=&key=K", SignTexts.MailQueryRequest("c", -5, null, "K"));
        }
        finally
        {
            // Restored even when the assertion fails, so that later code in this context doesn't
            // run with the odd minus sign.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Only the first row brings a literal digest; the others rely on the comparison with the
    /// framework's own MD5. The row with a Chinese key is the one that shows the text is encoded as
    /// UTF-8, as ASCII text would give the same bytes in many encodings.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("ClientId=c1&Reason=r&key=K", null)]
    [InlineData("phone=138&key=中文", null)]
    public void Digest_Text_IsUpperCaseOfTheLowerCaseHelper(string text, string? known)
    {
        var lower = TavikMailRuntime.Encrypt(text);
        var upper = SignTexts.Digest(text);

        // MD5 yields 16 bytes, hence 32 hex digits. Encrypt writes them in lower case and Digest
        // in upper case; they may differ in nothing else.
        Assert.Matches("^[0-9a-f]{32}$", lower);
        Assert.Equal(lower.ToUpperInvariant(), upper);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text))), upper);
        if (known is not null)
        {
            Assert.Equal(known, upper);
        }
    }
}
