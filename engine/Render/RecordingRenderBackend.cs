/*
 * Records draw calls as RenderCommand values instead of drawing them, so a frame can be inspected
 * without a window. Calls between BeginFrame and EndFrame add to a working list, which EndFrame
 * copies into the list that Commands shows. Rectangles, textures, polygons, text and shown render
 * textures carry the clip in force, while camera commands carry the current target and no clip.
 * Target, viewport and matrices are tracked as they change, because DrawRenderer uses them to work
 * out where vertices land in pixels.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Render;

/// <summary>The headless back end: keeps the last frame's draw commands, as the window would have drawn them.</summary>
/// <remarks>Renderer draws are recorded with their corners projected by the matrices in force into the current viewport's pixels.</remarks>
public sealed class RecordingRenderBackend : IRenderBackend
{
    /// <summary>
    /// The frame in progress; Commands does not show it until EndFrame.
    /// </summary>
    private readonly List<RenderCommand> _building = [];
    private readonly Stack<RenderRect> _clips = new();
    /// <summary>
    /// Replaced by a new list at each EndFrame and not changed afterwards, so a caller may keep an
    /// earlier frame's Commands.
    /// </summary>
    private List<RenderCommand> _frame = [];
    private RenderTexture? _target;
    private RenderRect _viewport;
    /// <summary>
    /// View times projection, so that one transform takes a world point to clip space.
    /// </summary>
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;

    /// <summary>The commands of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _frame;

    /// <summary>Frames finished so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The size of the last frame begun.</summary>
    public (int Width, int Height) FrameSize { get; private set; }

    /// <summary>The clear colour of the last frame begun.</summary>
    public Colour ClearColour { get; private set; }

    /// <summary>
    /// Starts from an empty list, so commands of a frame that never reached EndFrame are dropped,
    /// and resets the target, viewport and matrices to the whole screen.
    /// </summary>
    public void BeginFrame(int width, int height, Colour clear)
    {
        _building.Clear();
        _clips.Clear();
        _target = null;
        _viewport = new RenderRect(0f, 0f, width, height);
        _viewProjection = Matrix4x4.Identity;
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

    /// <summary>
    /// Records the bounding box of the points as the command's rectangle and throws when there are
    /// fewer than three.
    /// </summary>
    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }
        // The extremes start inverted, so the first point replaces all four.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var p in points)
        {
            (left, top, right, bottom) = (MathF.Min(left, p.X), MathF.Min(top, p.Y), MathF.Max(right, p.X), MathF.Max(bottom, p.Y));
        }
        // The span is valid only during the call, so the points are copied.
        _building.Add(new RenderCommand(RenderCommandKind.Polygon, new RenderRect(left, top, right - left, bottom - top), tint, CurrentClip, texture, Points: points.ToArray()));
    }

    /// <summary>
    /// The recorded box starts at (x, y), is as wide as the font measures the run, and is as high
    /// as the font size. Only the characters from start to start + length are kept as Text.
    /// </summary>
    public void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        var width = font.MeasureWidth(text, start, length, size);
        _building.Add(new RenderCommand(RenderCommandKind.Text, new RenderRect(x, y, width, size), colour, CurrentClip, Text: text.Substring(start, length), FontSize: size));
    }

    /// <summary>
    /// Stores the intersection with the enclosing clip, so each recorded clip is already the final
    /// one.
    /// </summary>
    public void PushClip(RenderRect rect) => _clips.Push(_clips.Count == 0 ? rect : _clips.Peek().Intersect(rect));

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }
        _clips.Pop();
    }

    /// <summary>
    /// Resets the viewport to the full target and the matrices to identity, so a camera must set
    /// its own after this call. The change is recorded even for a disposed target; the camera
    /// commands that follow are then dropped by Add.
    /// </summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        _target = target;
        _viewport = target is null ? new RenderRect(0f, 0f, FrameSize.Width, FrameSize.Height) : new RenderRect(0f, 0f, target.Width, target.Height);
        _viewProjection = Matrix4x4.Identity;
        _building.Add(new RenderCommand(RenderCommandKind.Target, _viewport, default, null, Target: target));
    }

    public void SetViewport(RenderRect pixels)
    {
        _viewport = pixels;
        Add(new RenderCommand(RenderCommandKind.Viewport, pixels, default, null, Target: _target));
    }

    /// <summary>
    /// Text names the buffers cleared, and the colour stays default when only depth is cleared, so
    /// the two cases can be told apart.
    /// </summary>
    public void ClearTarget(bool clearDepth, bool clearColour, Colour colour) =>
        Add(new RenderCommand(RenderCommandKind.Clear, _viewport, clearColour ? colour : default, null, Target: _target, Text: (clearDepth, clearColour) switch
        {
            (true, true) => "depth+colour",
            (true, false) => "depth",
            (false, true) => "colour",
            _ => "none",
        }));

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes first.
        _viewProjection = view * projection;
        Add(new RenderCommand(RenderCommandKind.Matrices, _viewport, default, null, Target: _target, View: view, Projection: projection));
    }

    /// <summary>
    /// Projects each local vertex through the object's transform and the current matrices into
    /// viewport pixels. Points keeps the order of LocalVertices, so the renderer's triangle indices
    /// also index it.
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material material)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        var vertices = renderer.LocalVertices;
        var points = new Vec2[vertices.Length];
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var i = 0; i < vertices.Length; i++)
        {
            var world = renderer.Transform.TransformPoint(vertices[i]);
            var clip = Vector4.Transform(new Vector4(world.X, world.Y, world.Z, 1f), _viewProjection);
            // Avoids a division by zero for a point whose clip W is 0.
            var w = clip.W == 0f ? 1f : clip.W;
            // Maps -1 to 1 onto the viewport, with y flipped because pixels count downwards. In an
            // 800 by 600 viewport at the origin, (0.5, 0.5) becomes x = 1.5 * 0.5 * 800 = 600 and
            // y = 0.5 * 0.5 * 600 = 150.
            var p = new Vec2(_viewport.X + ((clip.X / w) + 1f) * 0.5f * _viewport.Width, _viewport.Y + (1f - (clip.Y / w)) * 0.5f * _viewport.Height);
            points[i] = p;
            (left, top, right, bottom) = (MathF.Min(left, p.X), MathF.Min(top, p.Y), MathF.Max(right, p.X), MathF.Max(bottom, p.Y));
        }
        // Without vertices the extremes are still inverted, so an empty rectangle is recorded
        // instead.
        var rect = vertices.Length == 0 ? default : new RenderRect(left, top, right - left, bottom - top);
        Add(new RenderCommand(RenderCommandKind.Renderer, rect, renderer.FinalColour, null, renderer.Texture, Points: points, Target: _target, Renderer: renderer));
    }

    public void DrawRenderTexture(RenderTexture texture, RenderRect destination, Colour tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsDisposed)
        {
            _building.Add(new RenderCommand(RenderCommandKind.RenderTexture, destination, tint, CurrentClip, Target: texture));
        }
    }

    public void BeginSample(string name) => _building.Add(new RenderCommand(RenderCommandKind.BeginSample, default, default, null, Text: name));

    public void EndSample(string name) => _building.Add(new RenderCommand(RenderCommandKind.EndSample, default, default, null, Text: name));

    public void EndFrame()
    {
        // Copies the list, because BeginFrame clears and reuses _building.
        _frame = [.. _building];
        FrameCount++;
    }

    public void Dispose()
    {
    }

    // Drawing into a disposed texture goes nowhere.
    private void Add(RenderCommand command)
    {
        if (_target is not { IsDisposed: true })
        {
            _building.Add(command);
        }
    }

    /// <summary>
    /// Null means unclipped, which differs from an empty clip that hides everything.
    /// </summary>
    private RenderRect? CurrentClip => _clips.Count == 0 ? null : _clips.Peek();
}
