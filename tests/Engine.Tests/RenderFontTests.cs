using Engine.Render;

namespace Engine.Tests;

// Test names read Subject_Condition_Expected.
public sealed class RenderFontTests
{
    [Fact]
    public void FontAtlas_NewCharacters_RasterizesOnlyTheNewGlyphsAndKeepsTheOldOnesInPlace()
    {
        var font = FontFace.Load(UIFixture.FontPath);
        font.EnsureGlyphs("你好", 0, 2);
        var before = font.RasterizedCount;
        var ni = font.GetGlyph('你');
        var version = font.Pages[0].Version;
        font.Pages[0].ClearDirty();

        font.EnsureGlyphs("你好世界你好", 0, 6);

        Assert.Equal(before + 2, font.RasterizedCount);
        Assert.Equal(ni, font.GetGlyph('你'));
        Assert.Single(font.Pages);
        Assert.True(font.Pages[0].Version > version);
        // Only the rows of the two new glyphs need uploading again.
        var world = font.GetGlyph('界');
        Assert.True(font.Pages[0].DirtyTop <= world.SourceY && font.Pages[0].DirtyBottom >= world.SourceY + world.Height);
        Assert.True(font.Pages[0].DirtyTop > ni.SourceY || font.Pages[0].DirtyBottom - font.Pages[0].DirtyTop < FontAtlasPage.Size);

        var again = font.RasterizedCount;
        font.MeasureWidth("世界你好", 0, 4, 24f);
        Assert.Equal(again, font.RasterizedCount);
    }

    [Fact]
    public void FontAtlas_CharactersOfABuffer_RasterizesThoseOnlyAndReadsPairsWhole()
    {
        var font = FontFace.Load(UIFixture.FontPath);
        var count = font.GlyphCount;
        var buffer = "你好世界".ToCharArray();

        font.EnsureGlyphs(buffer.AsSpan(1, 2));

        Assert.Equal(count + 2, font.GlyphCount);
        Assert.Equal(font.RasterizedCount, font.GlyphCount - 1);
        var index = 0;
        Assert.Equal(0x1F600, FontFace.Next("😀a".AsSpan(), ref index));
        Assert.Equal(2, index);
        index = 0;
        // A pair cut by the span's end is read as the lone half it holds.
        Assert.Equal(0xD83D, FontFace.Next("😀".AsSpan(0, 1), ref index));
    }

    [Fact]
    public void FontAtlas_ManyGlyphs_OpensNewPagesWithoutMovingEarlierGlyphs()
    {
        var font = FontFace.Load(UIFixture.FontPath);
        var first = font.GetGlyph(0x4E00);
        var text = string.Concat(Enumerable.Range(0x4E00, 1500).Select(c => (char)c));

        font.EnsureGlyphs(text, 0, text.Length);

        Assert.True(font.Pages.Count >= 2);
        Assert.Equal(first, font.GetGlyph(0x4E00));
        Assert.Equal(1500 + 1, font.GlyphCount);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void FontFace_BytesThatAreNoFont_AreRefused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => new FontFace("broken", data));
    }

    [Fact]
    public void FontLibrary_MissingFile_LogsOnceAndDrawsNoText()
    {
        using var ui = new UIFixture();
        ui.Engine.Expect("cannot be loaded");
        var fonts = ui.Engine.Runtime.UserInterface.Fonts;

        Assert.Null(fonts.Load(Path.Combine(ui.Engine.DataFolder, "none.ttf")));
        Assert.Null(fonts.Load(Path.Combine(ui.Engine.DataFolder, "none.ttf")));

        Assert.Single(ui.Engine.Logs.Entries, e => e.Message.Contains("none.ttf", StringComparison.Ordinal));
    }
}
