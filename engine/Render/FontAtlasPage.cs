namespace Engine.Render;

/// <summary>One page of a font's glyph atlas: grey-alpha pixels (two bytes each, grey always 255) packed in shelves.</summary>
/// <remarks>
/// A page never moves or redraws a glyph it holds: new glyphs only fill free space, and the changed rows are kept
/// (<see cref="DirtyTop"/>, <see cref="DirtyBottom"/>) so a back end uploads only those.
/// </remarks>
public sealed class FontAtlasPage
{
    /// <summary>Pixel width and height of every page.</summary>
    public const int Size = 1024;

    private const int Padding = 1;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    internal FontAtlasPage(int index)
    {
        Index = index;
        Pixels = new byte[Size * Size * 2];
        for (var i = 0; i < Pixels.Length; i += 2)
        {
            Pixels[i] = 255;
        }
        ClearDirty();
    }

    /// <summary>The page's place among its font's pages.</summary>
    public int Index { get; }

    /// <summary>Grey-alpha pixels, rows top first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts every change, so a back end knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>First row changed since <see cref="ClearDirty"/>; <see cref="Size"/> when none.</summary>
    public int DirtyTop { get; private set; }

    /// <summary>One past the last row changed since <see cref="ClearDirty"/>; 0 when none.</summary>
    public int DirtyBottom { get; private set; }

    /// <summary>Marks the page as uploaded.</summary>
    public void ClearDirty()
    {
        DirtyTop = Size;
        DirtyBottom = 0;
    }

    /// <summary>Finds room for a <paramref name="width"/> × <paramref name="height"/> block; false when the page is full.</summary>
    internal bool TryReserve(int width, int height, out int x, out int y)
    {
        if (_shelfX + width + Padding > Size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > Size || width + Padding > Size)
        {
            x = y = 0;
            return false;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    /// <summary>Writes a coverage row into the page at (x, y).</summary>
    internal void WriteCoverage(int x, int y, ReadOnlySpan<byte> coverage)
    {
        var offset = ((y * Size) + x) * 2;
        for (var i = 0; i < coverage.Length; i++)
        {
            Pixels[offset + (i * 2) + 1] = coverage[i];
        }
    }

    internal void MarkDirty(int top, int bottom)
    {
        DirtyTop = Math.Min(DirtyTop, top);
        DirtyBottom = Math.Max(DirtyBottom, bottom);
        Version++;
    }
}
