using Engine.Logging;

namespace Engine.Render;

/// <summary>The fonts of one engine run: the default font of texts and the overlay, and fonts loaded by path.</summary>
/// <remarks>Main thread only. A font that cannot be read is logged once and gives null; text in it is not drawn.</remarks>
public sealed class FontLibrary
{
    /// <summary>The default font's file inside the package data folder.</summary>
    public const string DefaultFontFile = "Fonts/wqy-microhei.ttf";

    private readonly Dictionary<string, FontFace?> _byPath = new(StringComparer.Ordinal);
    private string _defaultFontPath;
    private FontFace? _default;
    private bool _defaultTried;

    internal FontLibrary(string packageDataFolder)
    {
        _defaultFontPath = Path.GetFullPath(Path.Combine(packageDataFolder, DefaultFontFile));
    }

    /// <summary>The file of <see cref="Default"/>; the package's "Fonts/wqy-microhei.ttf" unless changed before first use.</summary>
    public string DefaultFontPath
    {
        get => _defaultFontPath;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _defaultFontPath = Path.GetFullPath(value);
            _default = null;
            _defaultTried = false;
        }
    }

    /// <summary>The default font, loaded on first use; null when its file cannot be read.</summary>
    public FontFace? Default
    {
        get
        {
            // Asked for by every text every frame; keep the answer rather than look the path up again.
            if (!_defaultTried)
            {
                _default = Load(_defaultFontPath);
                _defaultTried = true;
            }
            return _default;
        }
    }

    /// <summary>The font at <paramref name="path"/>, loaded once; null (logged once) when it cannot be read.</summary>
    public FontFace? Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (_byPath.TryGetValue(full, out var font))
        {
            return font;
        }
        try
        {
            font = FontFace.Load(full);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"The font '{full}' cannot be loaded; text in it is not drawn: {exception.Message}");
            font = null;
        }
        _byPath[full] = font;
        return font;
    }
}
