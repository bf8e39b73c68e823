namespace Engine.Render;

/// <summary>One rasterized glyph of a font: where it sits in the atlas and how it is placed, in pixels of the font's base size.</summary>
/// <param name="Page">The atlas page holding its pixels.</param>
/// <param name="SourceX">Left of its pixels in the page.</param>
/// <param name="SourceY">Top of its pixels in the page.</param>
/// <param name="Width">Pixel width (0 for a blank glyph).</param>
/// <param name="Height">Pixel height.</param>
/// <param name="OffsetX">Left of the pixels from the pen position.</param>
/// <param name="OffsetY">Top of the pixels from the line's top.</param>
/// <param name="Advance">How far the pen moves after it.</param>
/// <param name="Missing">True when the font has no glyph for the code point and the box stands in.</param>
public readonly record struct Glyph(FontAtlasPage? Page, int SourceX, int SourceY, int Width, int Height, int OffsetX, int OffsetY, int Advance, bool Missing);
