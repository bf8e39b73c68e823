using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A text widget: content with optional colour tags, drawn in a font at a size, aligned and wrapped in its rectangle.</summary>
/// <remarks>
/// Sizes are canvas units (one unit per screen pixel at scale 1). The layout is kept until the content, the font, a
/// text setting or the rectangle's width or height changes. Glyph metrics come from <see cref="FontFace"/>, the same
/// headless and in a window; a null <see cref="Font"/> uses the runtime's default font.
/// </remarks>
public class Text : Graphic
{
    [SerializeField] private string m_Text = "";
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    private readonly List<TextSpan> _spans = [];
    private readonly List<TextRun> _runs = [];
    private readonly List<(int Start, int Length, float Width)> _lines = [];
    private FontFace? _font;
    // Content set as characters lives here, reused from one set to the next; m_Text is built from it when read.
    private char[] _characters = [];
    private int _characterCount;
    private bool _contentIsCharacters;
    private bool _textStale;
    private int _charactersVersion;
    private ReadOnlyMemory<char> _display = ReadOnlyMemory<char>.Empty;
    private string? _displayText = "";
    private bool _displayBuffered;
    private LayoutKey _key;
    private bool _laidOut;
    private float _preferredWidth;
    private float _preferredHeight;

    /// <summary>The text as written, tags included.</summary>
    /// <remarks>After <see cref="SetCharacters"/>, the first read builds the string of those characters.</remarks>
    public string Content
    {
        get
        {
            if (_textStale)
            {
                m_Text = new string(_characters, 0, _characterCount);
                _textStale = false;
            }
            return m_Text;
        }
        set
        {
            m_Text = value ?? "";
            _contentIsCharacters = false;
            _textStale = false;
        }
    }

    /// <summary>Sets the content from characters the caller keeps (a buffer it formats into), without making a string.</summary>
    /// <remarks>
    /// The characters are copied into a buffer the widget reuses; the layout is redone only when they differ from the
    /// content shown. Colour tags are read as with <see cref="Content"/> (characters with a tag build a string to parse).
    /// </remarks>
    public void SetCharacters(ReadOnlySpan<char> value)
    {
        if (_contentIsCharacters ? value.SequenceEqual(_characters.AsSpan(0, _characterCount)) : value.SequenceEqual(m_Text))
        {
            return;
        }
        if (value.Length > _characters.Length)
        {
            _characters = new char[Math.Max(value.Length, _characters.Length * 2)];
        }
        value.CopyTo(_characters);
        _characterCount = value.Length;
        _contentIsCharacters = true;
        _textStale = true;
        _charactersVersion++;
    }

    /// <summary>The font; null for the runtime's default font.</summary>
    public FontFace? Font
    {
        get => _font;
        set => _font = value;
    }

    /// <summary>Line height in canvas units.</summary>
    public int FontSize
    {
        get => m_FontSize;
        set => m_FontSize = Math.Max(0, value);
    }

    public TextAnchor Alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }

    /// <summary>Whether colour tags are read; off shows them as written.</summary>
    public bool SupportRichText
    {
        get => m_RichText;
        set => m_RichText = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => m_HorizontalOverflow = value;
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_VerticalOverflow;
        set => m_VerticalOverflow = value;
    }

    /// <summary>The width of the widest laid-out line, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return _preferredWidth;
        }
    }

    /// <summary>The height the laid-out lines take, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return _preferredHeight;
        }
    }

    /// <summary>The text as displayed (colour tags removed).</summary>
    public string DisplayedText
    {
        get
        {
            EnsureLayout();
            return _displayText ??= _display.ToString();
        }
    }

    /// <summary>The laid-out runs, in drawing order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return _runs;
        }
    }

    /// <summary>Sizes the rectangle to the laid-out lines.</summary>
    public override void SetNativeSize()
    {
        if (RectTransform is { } rect)
        {
            EnsureLayout();
            rect.SizeDelta = new Vec2(_preferredWidth, _preferredHeight);
        }
    }

    private protected override void OnDraw(IRenderBackend backend, RenderRect screenRect, Colour colour, in GraphicDrawState state)
    {
        var font = EnsureLayout();
        if (font is null)
        {
            return;
        }
        // Laid out in the rectangle's own units; a scaled rectangle scales its text with it.
        var (scaleX, scaleY) = RectLayout.GetScale(RectTransform!);
        var size = m_FontSize * state.Scale * scaleY;
        foreach (var run in _runs)
        {
            var runColour = run.Colour is { } tag ? new Colour(tag.R, tag.G, tag.B, tag.A * colour.A) : colour;
            var x = screenRect.X + (run.X * state.Scale * scaleX);
            var y = screenRect.Y + (run.Y * state.Scale * scaleY);
            if (_displayBuffered)
            {
                backend.DrawText(font, _display.Span.Slice(run.Start, run.Length), x, y, size, runColour);
            }
            else
            {
                backend.DrawText(font, _displayText!, run.Start, run.Length, x, y, size, runColour);
            }
        }
    }

    private FontFace? EnsureLayout()
    {
        var font = _font ?? UserInterface.Current.Fonts.Default;
        var (width, height) = RectTransform is { } rect ? Size(rect) : (0f, 0f);
        // Content set as characters is keyed by its version: comparing them would cost what the key saves.
        var key = new LayoutKey(_contentIsCharacters ? null : m_Text, _contentIsCharacters ? _charactersVersion : 0, font, m_FontSize, m_Alignment, m_LineSpacing, m_RichText, m_HorizontalOverflow, m_VerticalOverflow, width, height);
        if (_laidOut && key == _key)
        {
            return font;
        }
        _key = key;
        _laidOut = true;
        Layout(font, width, height);
        return font;
    }

    private static (float Width, float Height) Size(RectTransform rect)
    {
        var (_, _, width, height) = RectLayout.GetRect(rect);
        var (scaleX, scaleY) = RectLayout.GetScale(rect);
        return (scaleX != 0f ? width / scaleX : 0f, scaleY != 0f ? height / scaleY : 0f);
    }

    private void Layout(FontFace? font, float width, float height)
    {
        _runs.Clear();
        _lines.Clear();
        var characters = _characters.AsMemory(0, _characterCount);
        if (_contentIsCharacters && (!m_RichText || characters.Span.IndexOf('<') < 0))
        {
            // Untagged characters show as they are, from the widget's own buffer.
            _display = characters;
            _displayText = null;
            _displayBuffered = true;
            _spans.Clear();
            _spans.Add(new TextSpan(0, characters.Length, null));
        }
        else
        {
            var content = Content;
            if (m_RichText)
            {
                _displayText = RichText.Parse(content, _spans);
            }
            else
            {
                _displayText = content;
                _spans.Clear();
                _spans.Add(new TextSpan(0, content.Length, null));
            }
            _display = _displayText.AsMemory();
            _displayBuffered = false;
        }
        _preferredWidth = 0f;
        _preferredHeight = 0f;
        if (font is null || _display.Length == 0)
        {
            return;
        }
        font.EnsureGlyphs(_display.Span);
        float size = m_FontSize;
        BreakLines(font, size, m_HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity);
        var lineHeight = size * m_LineSpacing;
        var count = _lines.Count;
        if (m_VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Keep the lines that fit whole; the first always shows.
            while (count > 1 && ((count - 1) * lineHeight) + size > height + 0.01f)
            {
                count--;
            }
        }
        var blockHeight = count == 0 ? 0f : ((count - 1) * lineHeight) + size;
        _preferredHeight = blockHeight;
        var column = (int)m_Alignment % 3;
        var row = (int)m_Alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (height - blockHeight) / 2f,
            _ => height - blockHeight,
        };
        var spanIndex = 0;
        for (var l = 0; l < count; l++)
        {
            var (start, length, lineWidth) = _lines[l];
            var x = column switch
            {
                0 => 0f,
                1 => (width - lineWidth) / 2f,
                _ => width - lineWidth,
            };
            var y = top + (l * lineHeight);
            var end = start + length;
            var position = start;
            while (position < end)
            {
                while (spanIndex < _spans.Count && _spans[spanIndex].Start + _spans[spanIndex].Length <= position)
                {
                    spanIndex++;
                }
                var span = _spans[spanIndex];
                var runEnd = Math.Min(end, span.Start + span.Length);
                _runs.Add(new TextRun(position, runEnd - position, x, y, span.Colour));
                x += MeasureWidth(font, _display.Span.Slice(position, runEnd - position), size);
                position = runEnd;
            }
        }
    }

    private void BreakLines(FontFace font, float size, float maxWidth)
    {
        var text = _display.Span;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var at = i;
            var codepoint = FontFace.Next(text, ref i);
            if (codepoint == '\n')
            {
                AddLine(font, size, lineStart, at);
                lineStart = i;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            var advance = font.Advance(codepoint, size);
            if (width + advance > maxWidth && at > lineStart && !FontFace.IsWhiteSpace(codepoint))
            {
                if (lastBreak > lineStart)
                {
                    AddLine(font, size, lineStart, lastBreak);
                    lineStart = lastBreak;
                    width -= widthAtBreak;
                }
                else
                {
                    AddLine(font, size, lineStart, at);
                    lineStart = at;
                    width = 0f;
                }
                lastBreak = -1;
            }
            width += advance;
            if (FontFace.IsWhiteSpace(codepoint))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            else if (codepoint >= 0x2e80)
            {
                // Chinese, Japanese and Korean text breaks between any two characters.
                lastBreak = i;
                widthAtBreak = width;
            }
        }
        AddLine(font, size, lineStart, text.Length);
    }

    private void AddLine(FontFace font, float size, int start, int end)
    {
        // Trailing spaces take no room at the line's end.
        var text = _display.Span;
        var trimmed = end;
        while (trimmed > start && text[trimmed - 1] == ' ')
        {
            trimmed--;
        }
        var width = MeasureWidth(font, text[start..trimmed], size);
        _lines.Add((start, trimmed - start, width));
        _preferredWidth = Math.Max(_preferredWidth, width);
    }

    /// <summary>The pen advance of characters on one line, summed as <see cref="FontFace.MeasureWidth"/> sums it.</summary>
    private static float MeasureWidth(FontFace font, ReadOnlySpan<char> text, float size)
    {
        var scale = size / FontFace.BaseSize;
        var width = 0f;
        for (var i = 0; i < text.Length;)
        {
            width += font.GetGlyph(FontFace.Next(text, ref i)).Advance * scale;
        }
        return width;
    }

    private readonly record struct LayoutKey(string? Text, int CharactersVersion, FontFace? Font, int Size, TextAnchor Alignment, float LineSpacing, bool Rich, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float Width, float Height);
}
