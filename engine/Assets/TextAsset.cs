using System.Text;

namespace Engine.Assets;

/// <summary>A text file of content: its name and its bytes, read as UTF-8 text.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's name: the file name of its key without the extension.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');

    public override string ToString() => Name;
}
