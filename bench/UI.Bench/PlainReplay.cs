/*
 * Replays one recorded frame with direct Raylib calls, as the reference for the engine's menu
 * frame. The constructor does the costly work once: it copies textures to the GPU, creates render
 * targets and builds a font atlas. Frame then walks the commands in recorded order, tracking the
 * open clip and target so that each is closed before the next one opens. Construction, Frame and
 * Dispose all need the Raylib window open, on the thread that owns it.
 */
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Render;
using Raylib_cs;

/// <summary>
/// A plain Raylib-cs loop that draws a recorded frame with raw calls: rectangles, textures (its own GPU copies), text
/// runs through a Raylib font of the same file and size holding the frame's characters, render textures with their
/// renderers' quads, clips as scissors. No engine code runs per frame.
/// </summary>
internal sealed class PlainReplay : IDisposable
{
    private readonly RecordedFrame _frame;
    /// <summary>
    /// Maps the engine's textures to this replay's GPU copies. A texture already disposed when the
    /// replay is built gets no entry, and commands that use it find nothing here.
    /// </summary>
    private readonly Dictionary<Texture, Texture2D> _textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private readonly Font _font;

    public PlainReplay(RecordedFrame frame, string fontPath)
    {
        _frame = frame;
        foreach (var command in frame.Commands)
        {
            if (command.Texture is { IsDisposed: false } texture && !_textures.ContainsKey(texture))
            {
                _textures[texture] = Upload(texture);
            }
            if (command.Target is { IsDisposed: false } target && !_targets.ContainsKey(target))
            {
                var gpu = Raylib.LoadRenderTexture(target.Width, target.Height);
                Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
                _targets[target] = gpu;
            }
        }
        var text = string.Concat(frame.Commands.Where(c => c.Kind == RenderCommandKind.Text).Select(c => c.Text));
        // Runes keep a surrogate pair as one code point. The added space keeps the array from
        // being empty when the frame has no text, and Distinct loads each glyph once.
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Append(' ').Distinct().ToArray();
        _font = Raylib.LoadFontFromMemory(".ttf", File.ReadAllBytes(fontPath), FontFace.BaseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Frame()
    {
        // The results are dropped; the calls only give this side a pointer read per frame as well.
        _ = Raylib.GetMousePosition();
        _ = Raylib.IsMouseButtonDown(MouseButton.Left);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(_frame.Clear));
        RenderRect? clip = null;
        var inTarget = false;
        foreach (var command in _frame.Commands)
        {
            // Touches the scissor only when the clip changes, because each change makes Raylib
            // flush its batch. Clips A, A, B, none give begin A, end, begin B, end.
            if (command.Clip != clip)
            {
                if (clip is not null)
                {
                    Raylib.EndScissorMode();
                }
                if (command.Clip is { } c)
                {
                    // Scissors take whole pixels: the position is cut and the size rounded up, so
                    // x 10.6 becomes 10 and width 20.2 becomes 21.
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                clip = command.Clip;
            }
            var r = command.Rect;
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (command.Kind)
            {
                case RenderCommandKind.Rectangle:
                    Raylib.DrawRectangleRec(rect, ToColor(command.Colour));
                    break;
                case RenderCommandKind.Texture when command.Texture is { } texture && _textures.TryGetValue(texture, out var gpu):
                    var s = command.Source;
                    Raylib.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height), rect, Vector2.Zero, 0f, ToColor(command.Colour));
                    break;
                case RenderCommandKind.Text:
                    Raylib.DrawTextEx(_font, command.Text!, new Vector2(r.X, r.Y), command.FontSize, 0f, ToColor(command.Colour));
                    break;
                case RenderCommandKind.Polygon when command.Points is { Length: >= 3 } points:
                    // Draws a fan around the first point, n - 2 triangles for n points: four
                    // points give (0, 2, 1) and (0, 3, 2). The later point goes first because
                    // Raylib expects counter-clockwise corners and culls the others. Under three
                    // points nothing is drawn.
                    for (var i = 1; i + 1 < points.Length; i++)
                    {
                        Raylib.DrawTriangle(ToVector(points[0]), ToVector(points[i + 1]), ToVector(points[i]), ToColor(command.Colour));
                    }
                    break;
                case RenderCommandKind.Target:
                    // Texture modes do not nest in Raylib, so the open one ends first. A command
                    // without a known target thus switches drawing back to the window.
                    if (inTarget)
                    {
                        Raylib.EndTextureMode();
                        inTarget = false;
                    }
                    if (command.Target is { } target && _targets.TryGetValue(target, out var into))
                    {
                        Raylib.BeginTextureMode(into);
                        inTarget = true;
                    }
                    break;
                case RenderCommandKind.Clear when command.Text is "colour" or "depth+colour":
                    Raylib.ClearBackground(ToColor(command.Colour));
                    break;
                case RenderCommandKind.Renderer:
                    // A renderer with an uploaded texture shows the whole of it; otherwise a plain
                    // rectangle in its colour stands in.
                    if (command.Texture is { } sprite && _textures.TryGetValue(sprite, out var spriteGpu))
                    {
                        Raylib.DrawTexturePro(spriteGpu, new Rectangle(0, 0, sprite.Width, sprite.Height), rect, Vector2.Zero, 0f, ToColor(command.Colour));
                    }
                    else
                    {
                        Raylib.DrawRectangleRec(rect, ToColor(command.Colour));
                    }
                    break;
                case RenderCommandKind.RenderTexture when command.Target is { } shown && _targets.TryGetValue(shown, out var shownGpu):
                    // The negative source height flips the picture, since OpenGL render textures
                    // are stored bottom row first.
                    Raylib.DrawTexturePro(shownGpu.Texture, new Rectangle(0, 0, shown.Width, -shown.Height), rect, Vector2.Zero, 0f, ToColor(command.Colour));
                    break;
            }
        }
        // A clip or target may still be open after the last command; both must end before
        // EndDrawing, or they would carry over into the next frame.
        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }
        if (inTarget)
        {
            Raylib.EndTextureMode();
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Call before the window closes, as unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var gpu in _textures.Values)
        {
            Raylib.UnloadTexture(gpu);
        }
        foreach (var gpu in _targets.Values)
        {
            Raylib.UnloadRenderTexture(gpu);
        }
        Raylib.UnloadFont(_font);
    }

    /// <summary>
    /// The image borrows the texture's pixels, pinned only inside this block, which is enough
    /// because the upload is finished when LoadTextureFromImage returns. It must not be passed to
    /// UnloadImage, which would free managed memory. The format means four bytes per pixel.
    /// </summary>
    private static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    private static Vector2 ToVector(Vec2 v) => new(v.X, v.Y);

    /// <summary>
    /// Scales each channel to a byte and clamps it: 0.5 gives 128, 1.2 gives 306 and is cut to 255,
    /// and negative values become 0. Without the clamp the byte cast would wrap.
    /// </summary>
    private static Color ToColor(Colour c) =>
        new((byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
