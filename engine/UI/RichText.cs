using System.Globalization;
using System.Text;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Colour tags of text widgets: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour name, closed by <c>&lt;/color&gt;</c>, nestable.</summary>
/// <remarks>Any other tag, a colour tag with a value it cannot read, an opening tag never closed and a closing tag never opened are shown as written.</remarks>
public static class RichText
{
    private const string CloseTag = "</color>";
    private const string OpenPrefix = "<color=";

    private static readonly Dictionary<string, Colour> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    /// <summary>The text without its matched colour tags, and its spans in order (covering it whole).</summary>
    public static string Parse(string source, List<TextSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(spans);
        spans.Clear();
        if (source.IndexOf('<') < 0)
        {
            spans.Add(new TextSpan(0, source.Length, null));
            return source;
        }
        // Pair the tags first, so a tag left unpaired is known to be text before anything is dropped.
        var tags = new List<Tag>();
        var open = new Stack<int>();
        var paired = 0;
        for (var i = source.IndexOf('<'); i >= 0; i = i + 1 < source.Length ? source.IndexOf('<', i + 1) : -1)
        {
            if (string.CompareOrdinal(source, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                if (open.Count > 0)
                {
                    tags[open.Pop()].Paired = true;
                    tags.Add(new Tag(i, CloseTag.Length, null) { Paired = true });
                    paired++;
                }
                continue;
            }
            if (string.CompareOrdinal(source, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
            {
                var end = source.IndexOf('>', i);
                if (end > 0 && TryColour(source.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length), out var colour))
                {
                    tags.Add(new Tag(i, end - i + 1, colour));
                    open.Push(tags.Count - 1);
                }
            }
        }
        if (paired == 0)
        {
            spans.Add(new TextSpan(0, source.Length, null));
            return source;
        }
        var text = new StringBuilder(source.Length);
        var colours = new Stack<Colour>();
        var position = 0;
        var spanStart = 0;
        foreach (var tag in tags)
        {
            // Tags are found in source order, so an opening tag inside a pair never starts before the text already copied.
            if (!tag.Paired || tag.Start < position)
            {
                continue;
            }
            text.Append(source, position, tag.Start - position);
            position = tag.Start + tag.Length;
            Flush(spans, ref spanStart, text.Length, colours);
            if (tag.Colour is { } c)
            {
                colours.Push(c);
            }
            else
            {
                colours.Pop();
            }
        }
        text.Append(source, position, source.Length - position);
        Flush(spans, ref spanStart, text.Length, colours);
        return text.ToString();
    }

    private sealed class Tag(int start, int length, Colour? colour)
    {
        public int Start { get; } = start;
        public int Length { get; } = length;
        public Colour? Colour { get; } = colour;
        public bool Paired { get; set; }
    }

    private static void Flush(List<TextSpan> spans, ref int spanStart, int end, Stack<Colour> colours)
    {
        if (end > spanStart)
        {
            spans.Add(new TextSpan(spanStart, end - spanStart, colours.Count > 0 ? colours.Peek() : null));
        }
        spanStart = end;
    }

    /// <summary>Reads a tag's colour value: "#RRGGBB", "#RRGGBBAA" or a name, optionally in double quotes.</summary>
    public static bool TryColour(ReadOnlySpan<char> value, out Colour colour)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }
        colour = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                return false;
            }
            if (hex.Length == 6)
            {
                rgba = (rgba << 8) | 0xff;
            }
            colour = new Colour(((rgba >> 24) & 0xff) / 255f, ((rgba >> 16) & 0xff) / 255f, ((rgba >> 8) & 0xff) / 255f, (rgba & 0xff) / 255f);
            return true;
        }
        return s_names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out colour);
    }

    private static Colour Hex(int rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
}
