/*
 * Carries out a frame's draw commands at once through raylib and its lower layer rlgl. A frame
 * runs from BeginFrame to EndFrame; in between, SetRenderTarget, SetViewport and SetViewProjection
 * set the state that later draws use. rlgl batches vertices, so methods that change GL state flush
 * the batch first, or earlier vertices would be drawn under the new state. The Upload methods and
 * UploadTarget turn engine objects into GPU copies on demand and cache them in dictionaries, which
 * the Unload handlers and Dispose empty. Flat drawing and renderer drawing need opposite culling,
 * which CullForFlat and CullForRenderers switch.
 */
using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Render;

/// <summary>Draws through Raylib into the open window.</summary>
/// <remarks>
/// Textures and font atlas pages go to the GPU on first draw, once; a page that gained glyphs uploads only its changed
/// rows. A disposed texture's GPU copy is freed. Needs an open window; main thread only.
/// </remarks>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly Dictionary<Texture, Texture2D> _textures = [];
    /// <summary>
    /// Version is the page's version at its last upload; a different number on the page means the
    /// GPU copy is stale. Pages have no disposal event here, so their textures stay until Dispose.
    /// </summary>
    private readonly Dictionary<FontAtlasPage, (Texture2D Texture, int Version)> _pages = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _renderTextures = [];
    /// <summary>
    /// Kept in fields so that subscribing and unsubscribing use one delegate instance; the field's
    /// type picks the matching Unload overload.
    /// </summary>
    private readonly Action<Texture> _onTextureDisposed;
    private readonly Action<RenderTexture> _onRenderTextureDisposed;
    /// <summary>
    /// Null means the screen. A disposed target is still remembered here, because the checks that
    /// drop later commands read it.
    /// </summary>
    private RenderTexture? _target;
    /// <summary>
    /// Tracked apart from _target, since a disposed target is set without entering texture mode and
    /// EndTextureMode must only follow a BeginTextureMode.
    /// </summary>
    private bool _inTextureMode;
    private int _screenWidth;
    private int _screenHeight;
    /// <summary>
    /// Holds clips already intersected with their outer ones, so the top entry alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<RenderRect> _clips = new();
    /// <summary>
    /// In target pixels from the top-left, not flipped for GL; ClearTarget uses it as its scissor
    /// rectangle.
    /// </summary>
    private RenderRect _viewport;
    private TextureFilter _textFilter = TextureFilter.Bilinear;
    private bool _cullingOff;
    private bool _disposed;

    public RaylibRenderBackend()
    {
        _onTextureDisposed = Unload;
        _onRenderTextureDisposed = Unload;
    }

    /// <summary>Textures on the GPU now.</summary>
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Whether text is drawn smoothed (bilinear) or unfiltered.</summary>
    public bool SmoothText
    {
        get => _textFilter == TextureFilter.Bilinear;
        set
        {
            var filter = value ? TextureFilter.Bilinear : TextureFilter.Point;
            if (filter == _textFilter)
            {
                return;
            }
            _textFilter = filter;
            // The filter belongs to the GPU texture, so pages already uploaded must be changed one
            // by one; pages uploaded later take _textFilter in Upload.
            foreach (var (page, entry) in _pages)
            {
                Raylib.SetTextureFilter(entry.Texture, filter);
            }
        }
    }

    public void BeginFrame(int width, int height, Colour clear)
    {
        // Drops clip and target state that an unfinished earlier frame may have left, so the new
        // frame starts on the screen with no clip recorded.
        _clips.Clear();
        _target = null;
        _inTextureMode = false;
        (_screenWidth, _screenHeight) = (width, height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(clear));
    }

    public void FillRectangle(RenderRect rect, Colour colour)
    {
        CullForFlat();
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(colour));
    }

    public void DrawTexture(Texture texture, RenderRect source, RenderRect destination, Colour tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Must come before Upload, which would otherwise make a new GPU copy for a texture whose
        // disposal has already been announced.
        if (texture.IsDisposed)
        {
            return;
        }
        CullForFlat();
        var gpu = Upload(texture);
        Raylib.DrawTexturePro(gpu, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToColor(tint));
    }

    public void DrawPolygon(Texture? texture, ReadOnlySpan<Vec2> points, ReadOnlySpan<Vec2> texturePoints, Colour tint)
    {
        // Fewer than three corners enclose no area, and a disposed texture must not be uploaded
        // again, so both draw nothing.
        if (points.Length < 3 || texture is { IsDisposed: true })
        {
            return;
        }
        CullForFlat();
        var colour = ToColor(tint);
        float width = 1f, height = 1f;
        if (texture is not null)
        {
            Rlgl.SetTexture(Upload(texture).Id);
            (width, height) = (texture.Width, texture.Height);
        }
        else
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Fans out from point 0 into two triangles fewer than there are points: five points give
        // (0,1,2), (0,2,3) and (0,3,4).
        for (var i = 1; i + 1 < points.Length; i++)
        {
            var (a, b, c) = (0, i, i + 1);
            // Faces are culled unless wound counter-clockwise on screen.
            var cross = ((points[b].X - points[a].X) * (points[c].Y - points[a].Y)) - ((points[b].Y - points[a].Y) * (points[c].X - points[a].X));
            // With y pointing down, a positive cross product means clockwise on screen. Corners
            // (0,0), (10,0), (10,10) give 10*10 - 0*10 = 100, so the last two are swapped and the
            // triangle survives culling. Callers may therefore list corners in either direction.
            if (cross > 0f)
            {
                (b, c) = (c, b);
            }
            foreach (var v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (texture is not null)
                {
                    // Texture pixels become fractions of the texture: pixel 32 of a 64 pixel width
                    // gives 0.5. The coordinate must be set before its vertex, because rlgl
                    // attaches the current one to the vertex that follows. A textured polygon
                    // needs a texture point for every corner.
                    Rlgl.TexCoord2f(texturePoints[v].X / width, texturePoints[v].Y / height);
                }
                Rlgl.Vertex2f(points[v].X, points[v].Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(FontFace font, string text, int start, int length, float x, float y, float size, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(text);
        // AsSpan throws for a range outside the text, before anything is drawn.
        DrawText(font, text.AsSpan(start, length), x, y, size, colour);
    }

    public void DrawText(FontFace font, ReadOnlySpan<char> text, float x, float y, float size, Colour colour)
    {
        ArgumentNullException.ThrowIfNull(font);
        CullForFlat();
        // Done for the whole text before the loop, so that the page uploads in the loop come after
        // it.
        font.EnsureGlyphs(text);
        // Glyph metrics are in pixels of the base size; at twice that size the scale is 2, and an
        // advance of 10 moves the pen 20 pixels.
        var scale = size / FontFace.BaseSize;
        var tint = ToColor(colour);
        var pen = x;
        // The loop has no increment of its own: FontFace.Next moves i past the characters it
        // reads.
        for (var i = 0; i < text.Length;)
        {
            var glyph = font.GetGlyph(FontFace.Next(text, ref i));
            if (glyph.Page is { } page && glyph.Width > 0)
            {
                var gpu = Upload(page);
                Raylib.DrawTexturePro(gpu, new Rectangle(glyph.SourceX, glyph.SourceY, glyph.Width, glyph.Height),
                    new Rectangle(pen + (glyph.OffsetX * scale), y + (glyph.OffsetY * scale), glyph.Width * scale, glyph.Height * scale),
                    Vector2.Zero, 0f, tint);
            }
            // Outside the check above, so a blank glyph such as a space still moves the pen.
            pen += glyph.Advance * scale;
        }
    }

    public void PushClip(RenderRect rect)
    {
        // A nested clip can only shrink the area: 0 to 100 across, then 50 to 150, leaves 50 to
        // 100.
        var clip = _clips.Count == 0 ? rect : _clips.Peek().Intersect(rect);
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }
        _clips.Pop();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            // raylib keeps no stack of scissor rectangles, so the outer clip has to be set again
            // by hand.
            ApplyClip(_clips.Peek());
        }
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        // Vertices still in the batch belong to the old target and must be drawn before it is
        // left.
        Rlgl.DrawRenderBatchActive();
        if (_inTextureMode)
        {
            // Also puts back the screen's viewport and pixel matrices.
            Raylib.EndTextureMode();
            _inTextureMode = false;
        }
        _target = target;
        // A disposed target gets the screen's set-up instead of texture mode, while _target keeps
        // it so that SetViewport, ClearTarget, SetViewProjection and DrawRenderer return early.
        if (target is { IsDisposed: false })
        {
            Raylib.BeginTextureMode(UploadTarget(target));
            _inTextureMode = true;
            _viewport = new RenderRect(0f, 0f, target.Width, target.Height);
        }
        else
        {
            UseScreenPixels();
        }
    }

    public void SetViewport(RenderRect pixels)
    {
        if (_target is { IsDisposed: true })
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // On a 600 pixel high target, a viewport from row 0 to row 200 starts at GL row 600 - 200
        // = 400.
        var targetHeight = _target?.Height ?? _screenHeight;
        // GL counts viewport rows from the bottom.
        Rlgl.Viewport((int)MathF.Round(pixels.X), (int)MathF.Round(targetHeight - pixels.Bottom), (int)MathF.Round(pixels.Width), (int)MathF.Round(pixels.Height));
        _viewport = pixels;
    }

    public void ClearTarget(bool clearDepth, bool clearColour, Colour colour)
    {
        // Depth is never tested here (drawing follows the sort order), so only a colour clear has work to do; GL's
        // clear of colour also clears depth.
        if (_target is { IsDisposed: true } || !clearColour)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        // A GL clear ignores the viewport but obeys the scissor, so the scissor keeps the rest of
        // the target untouched.
        var scissor = _viewport;
        Raylib.BeginScissorMode((int)scissor.X, (int)scissor.Y, (int)scissor.Width, (int)scissor.Height);
        Raylib.ClearBackground(ToColor(colour));
        Raylib.EndScissorMode();
    }

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        if (_target is { IsDisposed: true })
        {
            return;
        }
        // The batch is drawn with the matrices in force when it is flushed, so earlier vertices
        // must go out before these change.
        Rlgl.DrawRenderBatchActive();
        // rlgl keeps its matrices transposed against System.Numerics' row-vector layout.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    public void DrawRenderer(Renderer renderer, Material material)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        if (_target is { IsDisposed: true })
        {
            return;
        }
        var vertices = renderer.LocalVertices;
        var triangles = renderer.Triangles;
        if (triangles.Length < 3)
        {
            return;
        }
        // A disposed texture counts as none, so the renderer is still drawn, in plain colour.
        var texture = renderer.Texture is { IsDisposed: false } t ? t : null;
        var uvs = renderer.TexturePixels;
        var colour = ToColor(renderer.FinalColour);
        CullForRenderers();
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var transform = renderer.Transform;
        // Indices left over after the last full triangle are ignored: seven indices draw two
        // triangles.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[i + k];
                // Texture coordinates may be fewer than the vertices; a vertex without one goes
                // out with the coordinate set last.
                if (texture is not null && v < uvs.Length)
                {
                    Rlgl.TexCoord2f(uvs[v].X / texture.Width, uvs[v].Y / texture.Height);
                }
                // Vertices are moved to world space here on the CPU, so the matrices hold only
                // view and projection and renderers with different transforms can share a batch.
                var world = transform.TransformPoint(vertices[v]);
                Rlgl.Vertex3f(world.X, world.Y, world.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawRenderTexture(RenderTexture texture, RenderRect destination, Colour tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDisposed)
        {
            return;
        }
        CullForFlat();
        var gpu = UploadTarget(texture);
        // Render textures are stored bottom row first; a negative source height shows them upright.
        Raylib.DrawTexturePro(gpu.Texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToColor(tint));
    }

    /// <summary>
    /// Profiling scopes have no effect in this back end.
    /// </summary>
    public void BeginSample(string name)
    {
    }

    public void EndSample(string name)
    {
    }

    public void EndFrame()
    {
        // Draws any batched renderer triangles while culling is still off and their target is
        // still bound, then leaves culling on for the next frame.
        CullForFlat();
        if (_inTextureMode)
        {
            Raylib.EndTextureMode();
            _inTextureMode = false;
        }
        // Clips left open would otherwise go on cutting what is drawn after this frame.
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndDrawing();
    }

    /// <summary>Flushes batched drawing so the screen holds everything drawn so far (for a capture before the frame ends).</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var (texture, gpu) in _textures)
        {
            // Unsubscribed so that a texture disposed later does not call into this disposed back
            // end or keep it alive.
            texture.Disposed -= _onTextureDisposed;
            Raylib.UnloadTexture(gpu);
        }
        _textures.Clear();
        foreach (var (_, entry) in _pages)
        {
            Raylib.UnloadTexture(entry.Texture);
        }
        _pages.Clear();
        foreach (var (texture, gpu) in _renderTextures)
        {
            texture.Disposed -= _onRenderTextureDisposed;
            Raylib.UnloadRenderTexture(gpu);
        }
        _renderTextures.Clear();
    }

    // A renderer's triangles may face either way once projected, so culling is off while renderers draw. It changes
    // only where a run of renderers starts or ends, each time after drawing what was batched under the old state, so
    // consecutive renderers share one batch instead of one draw call each; flat drawing always has culling on.
    private void CullForRenderers()
    {
        if (!_cullingOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            _cullingOff = true;
        }
    }

    private void CullForFlat()
    {
        if (_cullingOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            _cullingOff = false;
        }
    }

    /// <summary>
    /// The GPU target is made on first use, either to draw into it or to show it, at the size the
    /// texture has then. Callers check IsDisposed first, since this method does not.
    /// </summary>
    private RenderTexture2D UploadTarget(RenderTexture texture)
    {
        if (!_renderTextures.TryGetValue(texture, out var gpu))
        {
            gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            _renderTextures[texture] = gpu;
            texture.Disposed += _onRenderTextureDisposed;
        }
        return gpu;
    }

    private void Unload(RenderTexture texture)
    {
        // Removing the entry along with the GPU copy keeps Dispose from unloading it a second
        // time.
        if (_renderTextures.Remove(texture, out var gpu))
        {
            Raylib.UnloadRenderTexture(gpu);
        }
    }

    // The screen's own set-up, as a frame starts: the whole window, pixels from the top-left.
    private void UseScreenPixels()
    {
        // The render size counts framebuffer pixels and the screen size counts window units, which
        // can differ on high-density displays. The viewport needs the first, while the projection
        // uses the second so that drawing coordinates stay in window units.
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Passing the height as the bottom and 0 as the top puts y = 0 at the upper edge.
        Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _viewport = new RenderRect(0f, 0f, _screenWidth, _screenHeight);
    }

    private static void ApplyClip(RenderRect clip)
    {
        // Scissor rectangles are whole pixels; round outwards so an edge pixel of the clip stays drawn.
        var left = (int)MathF.Floor(clip.X);
        var top = (int)MathF.Floor(clip.Y);
        // A clip from 10.4 to 20.2 across becomes left 10 and width 21 - 10 = 11. An intersection
        // that came out negative is held at 0 and shows nothing.
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(clip.Right) - left), Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - top));
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            return gpu;
        }
        // The pixels are pinned only for the call, which is enough because LoadTextureFromImage
        // copies them to the GPU and the image is not kept.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = gpu;
        texture.Disposed += _onTextureDisposed;
        return gpu;
    }

    private unsafe Texture2D Upload(FontAtlasPage page)
    {
        if (_pages.TryGetValue(page, out var entry))
        {
            if (entry.Version == page.Version)
            {
                return entry.Texture;
            }
            // DirtyBottom is exclusive: rows 10 to 14 upload four rows. The source pointer skips
            // DirtyTop full rows at two bytes a pixel, grey and alpha.
            if (page.DirtyBottom > page.DirtyTop)
            {
                fixed (byte* pixels = page.Pixels)
                {
                    var rows = new Rectangle(0, page.DirtyTop, FontAtlasPage.Size, page.DirtyBottom - page.DirtyTop);
                    Raylib.UpdateTextureRec(entry.Texture, rows, pixels + (page.DirtyTop * FontAtlasPage.Size * 2));
                }
            }
            // Once these rows are on the GPU the dirty range starts afresh, so the next upload
            // covers only later changes.
            page.ClearDirty();
            _pages[page] = (entry.Texture, page.Version);
            return entry.Texture;
        }
        Texture2D gpu;
        fixed (byte* pixels = page.Pixels)
        {
            var image = new Image { Data = pixels, Width = FontAtlasPage.Size, Height = FontAtlasPage.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, _textFilter);
        // The whole page has just been uploaded, so rows marked dirty before now need no second
        // upload.
        page.ClearDirty();
        _pages[page] = (gpu, page.Version);
        return gpu;
    }

    private void Unload(Texture texture)
    {
        if (_textures.Remove(texture, out var gpu))
        {
            Raylib.UnloadTexture(gpu);
        }
    }

    internal static Color ToColor(Colour colour) => new(ToByte(colour.R), ToByte(colour.G), ToByte(colour.B), ToByte(colour.A));

    /// <summary>
    /// Channels run from 0 to 1 and are clamped after rounding: 0.5 gives 127.5 and rounds to 128,
    /// while 1.2 gives 306 and becomes 255 instead of wrapping round in the byte cast.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
