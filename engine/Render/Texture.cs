using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Render;

/// <summary>An image held on the CPU side: width, height and RGBA32 pixels, rows top first.</summary>
/// <remarks>
/// Upload to the GPU is the window's business; a texture itself needs no window and no graphics device. Disposing it
/// (the catalog does when the asset is released) tells the back end that uploaded it to free the GPU copy; a disposed
/// texture draws nothing.
/// </remarks>
public sealed class Texture : IDisposable
{
    /// <exception cref="ArgumentException">The pixel buffer does not hold width × height × 4 bytes.</exception>
    public Texture(string name, int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA32 texture needs {(long)width * height * 4} bytes, not {pixels.LongLength}.", nameof(pixels));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA32 pixels, four bytes per pixel, rows top first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Decodes an encoded image (PNG, also JPG, BMP, TGA) into RGBA32 pixels.</summary>
    /// <param name="name">The texture's name.</param>
    /// <param name="fileType">The encoding as a file extension with its dot (".png").</param>
    /// <param name="data">The encoded file.</param>
    /// <exception cref="InvalidDataException">The data is not an image of that type.</exception>
    public static unsafe Texture Decode(string name, string fileType, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(fileType);
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            throw new InvalidDataException($"The image '{name}' is empty.");
        }
        var image = Raylib.LoadImageFromMemory(fileType, data);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                throw new InvalidDataException($"The image '{name}' cannot be decoded as {fileType}.");
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var pixels = new byte[checked(image.Width * image.Height * 4)];
            Marshal.Copy((nint)image.Data, pixels, 0, pixels.Length);
            return new Texture(name, image.Width, image.Height, pixels);
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>The colour of one pixel as (r, g, b, a) bytes; (0, 0) is the top-left pixel.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, by the first <see cref="Dispose"/>; a back end frees its GPU copy.</summary>
    internal event Action<Texture>? Disposed;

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
