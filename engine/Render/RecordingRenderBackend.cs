using Engine.Mathematics;

namespace Engine.Render;

/// <summary>The headless back end: keeps the last frame's draw commands, as the window would have drawn them.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<RenderCommand> _building = [];
    private readonly Stack<RenderRect> _clips = new();
    private List<RenderCommand> _frame = [];

    /// <summary>The commands of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _frame;

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The size of the last frame begun.</summary>
    public (int Width, int Height) FrameSize { get; private set; }

    /// <summary>The clear colour of the last frame begun.</summary>
    public Colour ClearColour { get; private set; }

    public void BeginFrame(int width, int height, Colour clear)
    {
        _building.Clear();
        _clips.Clear();
        FrameSize = (width, height);
        ClearColour = clear;
    }

    public void FillRectangle(RenderRect rect, Colour colour) =>
        _building.Add(new RenderCommand(RenderCommandKind.Rectangle, rect, colour, CurrentClip));

    public void DrawTexture(Texture texture, RenderRect source, RenderRect destination, Colour tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _building.Add(new RenderCommand(RenderCommandKind.Texture, destination, tint, CurrentClip, texture, source));
    }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var p in points)
        {
            (left, top, right, bottom) = (MathF.Min(left, p.X), MathF.Min(top, p.Y), MathF.Max(right, p.X), MathF.Max(bottom, p.Y));
        }
        _building.Add(new RenderCommand(RenderCommandKind.Polygon, new RenderRect(left, top, right - left, bottom - top), tint, CurrentClip, texture, Points: points.ToArray()));
    }

    public void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        var width = font.MeasureWidth(text, start, length, size);
        _building.Add(new RenderCommand(RenderCommandKind.Text, new RenderRect(x, y, width, size), colour, CurrentClip, Text: text.Substring(start, length), FontSize: size));
    }

    public void PushClip(RenderRect rect) => _clips.Push(_clips.Count == 0 ? rect : _clips.Peek().Intersect(rect));

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }
        _clips.Pop();
    }

    public void EndFrame()
    {
        _frame = [.. _building];
        FrameCount++;
    }

    public void Dispose()
    {
    }

    private RenderRect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();
}
