using Engine.Mathematics;
using Engine.Render;
using Engine.UI;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class UITextTests
{
    [Theory]
    [InlineData("plain", "plain|-")]
    [InlineData("a<color=#FF0000>red</color>b", "a|- red|FF0000FF b|-")]
    [InlineData("<color=#00FF0080>half</color>", "half|00FF0080")]
    [InlineData("<color=yellow>named</color> <color=\"blue\">quoted</color>", "named|FFFF00FF  |- quoted|0000FFFF")]
    [InlineData("<color=red>out<color=#0000FF>in</color>out</color>", "out|FF0000FF in|0000FFFF out|FF0000FF")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-")]
    [InlineData("<color=red>never closed", "<color=red>never closed|-")]
    [InlineData("closed</color> never opened", "closed</color> never opened|-")]
    [InlineData("<color=#12345>short</color>", "<color=#12345>short</color>|-")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|-")]
    [InlineData("<color=red>a<color=blue>b</color>", "<color=red>a|- b|0000FFFF")]
    [InlineData("中<color=#FF0000>文</color>字", "中|- 文|FF0000FF 字|-")]
    public void RichText_Tags_GiveTheDisplayedSpans(string source, string expected)
    {
        var spans = new List<TextSpan>();
        var display = RichText.Parse(source, spans);

        var actual = string.Join(" ", spans.Select(s => display.Substring(s.Start, s.Length) + "|" + (s.Colour is { } c ? Hex(c) : "-")));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Text_ChineseLongerThanItsRectangle_WrapsBetweenCharactersAndDrawsTaggedColours()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var obj = UIFixture.Rect("Label", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(0f, 620f), new Vec2(100f, 100f));
        var text = obj.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = Colour.White;
        text.Content = "当前网络<color=#FF0000>不可用</color>，请检查";

        ui.Engine.Step();

        var commands = ui.Commands.Where(c => c.Kind == RenderCommandKind.Text).ToArray();
        Assert.Equal("当前网络不可用，请检查", string.Concat(commands.Select(c => c.Text)));
        Assert.All(commands, c => Assert.True(c.Rect.Width <= 100f + 0.01f, $"'{c.Text}' is {c.Rect.Width} wide"));
        Assert.True(commands.Select(c => c.Rect.Y).Distinct().Count() >= 2, "the text was not wrapped");
        Assert.Equal(0f, commands[0].Rect.Y);
        Assert.Equal(20f, commands[0].FontSize);
        Assert.Contains(commands, c => c.Text!.Contains('不') && c.Colour == new Colour(1f, 0f, 0f, 1f));
        Assert.Contains(commands, c => c.Text!.StartsWith('当') && c.Colour == Colour.White);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Text_Alignment_PlacesTheLineInItsRectangle(TextAnchor alignment, float fractionX, float fractionY)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var obj = UIFixture.Rect("Label", canvas, Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100f, 520f), new Vec2(400f, 100f));
        var text = obj.AddComponent<Text>();
        text.FontSize = 30;
        text.Alignment = alignment;
        text.Content = "Start";

        ui.Engine.Step();

        var line = Assert.Single(ui.Commands).Rect;
        Assert.Equal(100f + ((400f - line.Width) * fractionX), line.X, 0.01f);
        Assert.Equal(100f + ((100f - 30f) * fractionY), line.Y, 0.01f);
    }

    [Fact]
    public void Text_CodePointTheFontLacks_DrawsTheBoxAndIsLoggedOnce()
    {
        using var ui = new UIFixture();
        ui.Engine.Expect("has no glyph for U+10FFFD");
        var canvas = ui.Canvas("Canvas");
        var text = UIFixture.Centred("Label", canvas, Vec2.Zero, new Vec2(400f, 40f)).AddComponent<Text>();
        text.Content = "a\U0010FFFDb\U0010FFFD";

        ui.Engine.Step(3);

        var font = ui.Engine.Runtime.UserInterface.Fonts.Default!;
        var box = font.GetGlyph(0x10FFFD);
        Assert.True(box.Missing);
        Assert.True(box.Width > 0 && box.Advance > 0);
        Assert.Single(ui.Engine.Logs.Entries, e => e.Message.Contains("U+10FFFD", StringComparison.Ordinal));
        Assert.Equal("a\U0010FFFDb\U0010FFFD", Assert.Single(ui.Commands).Text);
    }

    [Theory]
    [InlineData("00:04", TextAnchor.MiddleRight)]
    [InlineData("当前网络<color=#FF0000>不可用</color>，请检查", TextAnchor.UpperLeft)]
    [InlineData("two words   \nand a second line that wraps", TextAnchor.LowerCenter)]
    [InlineData("a\U0001F600b", TextAnchor.MiddleCenter)]
    public void Text_SetCharacters_DrawsAndReadsAsTheSameContent(string content, TextAnchor alignment)
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        Text Label(string name)
        {
            var text = UIFixture.Centred(name, canvas, Vec2.Zero, new Vec2(120f, 100f)).AddComponent<Text>();
            text.FontSize = 20;
            text.Alignment = alignment;
            return text;
        }
        if (content.Any(char.IsSurrogate))
        {
            ui.Engine.Expect("has no glyph for U+1F600");
        }
        var fromString = Label("String");
        fromString.Content = content;
        ui.Engine.Step();
        var expected = ui.Commands.Where(c => c.Kind == RenderCommandKind.Text).ToArray();
        fromString.Enabled = false;
        var fromCharacters = Label("Characters");
        fromCharacters.SetCharacters(content.ToCharArray());

        ui.Engine.Step();

        Assert.Equal(expected, ui.Commands.Where(c => c.Kind == RenderCommandKind.Text).ToArray());
        Assert.Equal(fromString.DisplayedText, fromCharacters.DisplayedText);
        Assert.Equal(fromString.PreferredWidth, fromCharacters.PreferredWidth);
        Assert.Equal(fromString.PreferredHeight, fromCharacters.PreferredHeight);
        Assert.Equal(content, fromCharacters.Content);
    }

    [Fact]
    public void Text_SetCharacters_LaysOutAgainOnlyWhenTheCharactersChange()
    {
        using var ui = new UIFixture();
        var canvas = ui.Canvas("Canvas");
        var text = UIFixture.Centred("Clock", canvas, Vec2.Zero, new Vec2(200f, 40f)).AddComponent<Text>();
        var buffer = "00:04".ToCharArray();
        text.SetCharacters(buffer);
        ui.Engine.Step();
        var shown = text.DisplayedText;

        // The widget keeps its own copy: the caller's buffer is free to change, and the same characters again change nothing.
        "00:40".CopyTo(buffer);
        text.SetCharacters("00:04");
        ui.Engine.Step();

        Assert.Same(shown, text.DisplayedText);
        Assert.Equal("00:04", Assert.Single(ui.Commands).Text);
        Assert.Equal("00:04", text.Content);

        // New characters of glyphs already drawn: a new layout, and no string made for it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        text.SetCharacters(buffer);
        var width = text.PreferredWidth;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(width > 0f);

        ui.Engine.Step();

        Assert.Equal("00:40", text.DisplayedText);
        Assert.Equal("00:40", Assert.Single(ui.Commands).Text);
        Assert.Equal("00:40", text.Content);

        text.Content = "longer than before";
        ui.Engine.Step();

        Assert.Equal("longer than before", Assert.Single(ui.Commands).Text);
        text.SetCharacters("longer than before");
        Assert.Equal("longer than before", text.Content);
    }

    private static string Hex(Colour c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
