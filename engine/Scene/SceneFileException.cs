namespace Engine.Scene;

/// <summary>A scene, template or data asset file that cannot be read or built.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }

    /// <summary>A failure at a place in a named file.</summary>
    /// <param name="sourceName">The file's name, as its loader knows it.</param>
    /// <param name="jsonPath">Where in the file, e.g. <c>objects[2].components[0].fields.Tint</c>; empty for the whole file.</param>
    /// <param name="reason">What is wrong there.</param>
    /// <param name="innerException">The cause, if any.</param>
    public SceneFileException(string sourceName, string jsonPath, string reason, Exception? innerException = null)
        : base(Compose(sourceName, jsonPath, reason), innerException)
    {
        SourceName = sourceName;
        JsonPath = jsonPath;
        Reason = reason;
    }

    /// <summary>The file's name, or null when the failure is not tied to one.</summary>
    public string? SourceName { get; }

    /// <summary>The JSON path of the failing value inside the file, or null.</summary>
    public string? JsonPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string? Reason { get; }

    private static string Compose(string sourceName, string jsonPath, string reason) =>
        string.IsNullOrEmpty(jsonPath) ? $"{sourceName}: {reason}" : $"{sourceName}, at {jsonPath}: {reason}";
}
