namespace Engine.Assets;

/// <summary>How the catalog turns a bundle entry into an asset; the document names it in lower case.</summary>
public enum AssetProvider
{
    /// <summary>"text": a <see cref="TextAsset"/> (also loads as string or bytes).</summary>
    Text,
    /// <summary>"bytes": the entry's bytes.</summary>
    Bytes,
    /// <summary>"data": a JSON data asset of the type the entry names.</summary>
    Data,
    /// <summary>"texture": an image decoded to a <see cref="Render.Texture"/>.</summary>
    Texture,
    /// <summary>"sprite": an image decoded to a <see cref="Render.Sprite"/> (a rectangle and pivot of its texture).</summary>
    Sprite,
    /// <summary>"template": a scene file, parsed once, instantiated under a parent.</summary>
    Template,
    /// <summary>"audio": an <see cref="Audio.AudioClip"/> of a WAV, OGG or MP3 entry.</summary>
    Audio,
}
