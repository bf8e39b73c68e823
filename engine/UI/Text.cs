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
    private string _display = "";
    private LayoutKey _key;
    private bool _laidOut;
    private float _preferredWidth;
    private float _preferredHeight;

    /// <summary>The text as written, tags included.</summary>
    public string Content
    {
        get => m_Text;
        set => m_Text = value ?? "";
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
            return _display;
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
            backend.DrawText(font, _display, run.Start, run.Length, screenRect.X + (run.X * state.Scale * scaleX), screenRect.Y + (run.Y * state.Scale * scaleY), size, runColour);
        }
    }

    private FontFace? EnsureLayout()
    {
        var font = _font ?? UserInterface.Current.Fonts.Default;
        var (width, height) = RectTransform is { } rect ? Size(rect) : (0f, 0f);
        var key = new LayoutKey(m_Text, font, m_FontSize, m_Alignment, m_LineSpacing, m_RichText, m_HorizontalOverflow, m_VerticalOverflow, width, height);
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
        if (m_RichText)
        {
            _display = RichText.Parse(m_Text, _spans);
        }
        else
        {
            _display = m_Text;
            _spans.Clear();
            _spans.Add(new TextSpan(0, m_Text.Length, null));
        }
        _preferredWidth = 0f;
        _preferredHeight = 0f;
        if (font is null || _display.Length == 0)
        {
            return;
        }
        font.EnsureGlyphs(_display, 0, _display.Length);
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
                x += font.MeasureWidth(_display, position, runEnd - position, size);
                position = runEnd;
            }
        }
    }

    private void BreakLines(FontFace font, float size, float maxWidth)
    {
        var text = _display;
        var lineStart = 0;
        var width = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var at = i;
            var codepoint = FontFace.Next(text, ref i, text.Length);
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
        var trimmed = end;
        while (trimmed > start && _display[trimmed - 1] == ' ')
        {
            trimmed--;
        }
        var width = font.MeasureWidth(_display, start, trimmed - start, size);
        _lines.Add((start, trimmed - start, width));
        _preferredWidth = Math.Max(_preferredWidth, width);
    }

    private readonly record struct LayoutKey(string Text, FontFace? Font, int Size, TextAnchor Alignment, float LineSpacing, bool Rich, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float Width, float Height);
}
