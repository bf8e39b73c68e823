namespace Engine.Render;

/// <summary>A texture that cameras and renderer passes draw into, and that the user interface can show.</summary>
/// <remarks>
/// It lives on the GPU; the window's back end makes its storage on first use and frees it when the texture is
/// disposed. The headless back end records what is drawn into it. Main thread only.
/// </remarks>
public sealed class RenderTexture : IDisposable
{
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive.</exception>
    public RenderTexture(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Name = name;
        Width = width;
        Height = height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>True once disposed; a disposed texture is neither drawn into nor shown.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, by the first <see cref="Dispose"/>; a back end frees its GPU copy.</summary>
    internal event Action<RenderTexture>? Disposed;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        var disposed = Disposed;
        Disposed = null;
        disposed?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
