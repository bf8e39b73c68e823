using System.Text;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Render;

/// <summary>A TrueType font for user-interface text and the overlay: glyph metrics and an atlas that grows by new glyphs only.</summary>
/// <remarks>
/// Glyphs are rasterized on the CPU from the font file at <see cref="BaseSize"/> pixels when first asked for, so the
/// metrics are the same headless and in a window; other sizes scale them. A glyph already in the atlas is never drawn
/// again. A code point the font lacks gets a box in its place, logged once. Main thread only.
/// </remarks>
public sealed class FontFace
{
    /// <summary>The pixel height glyphs are rasterized at.</summary>
    public const int BaseSize = 32;

    private readonly byte[] _data;
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly List<FontAtlasPage> _pages = [];
    private readonly List<int> _pending = [];

    /// <summary>Reads a font from the bytes of a .ttf (or the first face of a .ttc) file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font Raylib can read.</exception>
    public FontFace(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        _data = data;
        if (data.Length < 12 || !Rasterize([32]))
        {
            throw new InvalidDataException($"'{name}' is not a TrueType font.");
        }
    }

    public string Name { get; }

    /// <summary>The atlas pages, in the order they were opened.</summary>
    public IReadOnlyList<FontAtlasPage> Pages => _pages;

    /// <summary>Glyphs held, blank and missing ones included.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Glyphs rasterized from the font file so far; each code point counts once, however often it is drawn.</summary>
    public int RasterizedCount { get; private set; }

    /// <summary>Loads a font file.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font.</exception>
    public static FontFace Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new FontFace(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>The glyph of a code point, rasterized first when new.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }
        _pending.Clear();
        _pending.Add(codepoint);
        Rasterize(_pending);
        return _glyphs[codepoint];
    }

    /// <summary>Makes sure every glyph of a piece of text is in the atlas, rasterizing the new ones in one pass.</summary>
    public void EnsureGlyphs(string text, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureGlyphs(text.AsSpan(start, length));
    }

    /// <summary>Makes sure every glyph of <paramref name="text"/> is in the atlas, rasterizing the new ones in one pass.</summary>
    public void EnsureGlyphs(ReadOnlySpan<char> text)
    {
        _pending.Clear();
        for (var i = 0; i < text.Length;)
        {
            var codepoint = Next(text, ref i);
            if (!_glyphs.ContainsKey(codepoint) && !_pending.Contains(codepoint))
            {
                _pending.Add(codepoint);
            }
        }
        if (_pending.Count > 0)
        {
            Rasterize(_pending);
        }
    }

    /// <summary>The pen advance of a piece of text on one line at <paramref name="size"/> pixels.</summary>
    public float MeasureWidth(string text, int start, int length, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var scale = size / BaseSize;
        var width = 0f;
        var end = start + length;
        for (var i = start; i < end;)
        {
            width += GetGlyph(Next(text, ref i, end)).Advance * scale;
        }
        return width;
    }

    /// <summary>The advance of one code point at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) => GetGlyph(codepoint).Advance * (size / BaseSize);

    /// <summary>The code point at <paramref name="index"/> (a surrogate pair read whole), moving the index past it.</summary>
    public static int Next(string text, ref int index, int end)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < end && char.IsLowSurrogate(text[index + 1]))
        {
            index += 2;
            return char.ConvertToUtf32(c, text[index - 1]);
        }
        index++;
        return c;
    }

    /// <summary>The code point at <paramref name="index"/> of <paramref name="text"/> (a surrogate pair read whole), moving the index past it.</summary>
    public static int Next(ReadOnlySpan<char> text, ref int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            index += 2;
            return char.ConvertToUtf32(c, text[index - 1]);
        }
        index++;
        return c;
    }

    private unsafe bool Rasterize(IReadOnlyList<int> codepoints)
    {
        var count = codepoints.Count;
        // An array, not stackalloc: a method with both a loop and stackalloc skips the quick first compile, a few ms at start-up.
        var wanted = new int[count];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var cp = codepoints[i];
            if (cp < 32 || (cp >= 0x7f && cp < 0xa0))
            {
                // Control characters take no room and are not the font's business.
                _glyphs[cp] = default;
                continue;
            }
            wanted[n++] = cp;
        }
        if (n == 0)
        {
            return true;
        }
        GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* cps = wanted)
        {
            infos = Raylib.LoadFontData(data, _data.Length, BaseSize, cps, n, FontType.Default);
        }
        if (infos == null)
        {
            return false;
        }
        try
        {
            for (var i = 0; i < n; i++)
            {
                var info = infos[i];
                var image = info.Image;
                if (image.Data == null && info.AdvanceX == 0)
                {
                    Log.Warning($"The font '{Name}' has no glyph for U+{wanted[i]:X4}; it is drawn as a box.");
                    _glyphs[wanted[i]] = MissingBox();
                    continue;
                }
                if (image.Data == null || image.Width <= 0 || image.Height <= 0 || IsBlank((byte*)image.Data, image.Width * image.Height))
                {
                    _glyphs[wanted[i]] = new Glyph(null, 0, 0, 0, 0, 0, 0, info.AdvanceX, false);
                    continue;
                }
                var (page, x, y) = Reserve(image.Width, image.Height);
                var source = (byte*)image.Data;
                for (var row = 0; row < image.Height; row++)
                {
                    page.WriteCoverage(x, y + row, new ReadOnlySpan<byte>(source + (row * image.Width), image.Width));
                }
                page.MarkDirty(y, y + image.Height);
                _glyphs[wanted[i]] = new Glyph(page, x, y, image.Width, image.Height, info.OffsetX, info.OffsetY, info.AdvanceX, false);
                RasterizedCount++;
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, n);
        }
        return true;
    }

    private static unsafe bool IsBlank(byte* pixels, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (pixels[i] != 0)
            {
                return false;
            }
        }
        return true;
    }

    private Glyph MissingBox()
    {
        const int width = BaseSize / 2;
        const int height = (BaseSize * 7) / 10;
        const int border = 2;
        var (page, x, y) = Reserve(width, height);
        Span<byte> row = stackalloc byte[width];
        for (var r = 0; r < height; r++)
        {
            var edge = r < border || r >= height - border;
            for (var c = 0; c < width; c++)
            {
                row[c] = edge || c < border || c >= width - border ? (byte)255 : (byte)0;
            }
            page.WriteCoverage(x, y + r, row);
        }
        page.MarkDirty(y, y + height);
        return new Glyph(page, x, y, width, height, 1, BaseSize / 5, width + 2, true);
    }

    private (FontAtlasPage Page, int X, int Y) Reserve(int width, int height)
    {
        if (_pages.Count > 0 && _pages[^1].TryReserve(width, height, out var x, out var y))
        {
            return (_pages[^1], x, y);
        }
        var page = new FontAtlasPage(_pages.Count);
        _pages.Add(page);
        if (!page.TryReserve(width, height, out x, out y))
        {
            throw new InvalidOperationException($"A {width}x{height} glyph does not fit an atlas page.");
        }
        return (page, x, y);
    }

    public override string ToString() => $"{Name} ({_glyphs.Count} glyphs, {_pages.Count} pages)";

    internal static bool IsWhiteSpace(int codepoint) => codepoint < 0x10000 ? char.IsWhiteSpace((char)codepoint) : Rune.IsWhiteSpace(new Rune(codepoint));
}
