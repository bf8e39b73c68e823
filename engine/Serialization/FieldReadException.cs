namespace Engine.Serialization;

/// <summary>A JSON value that does not fit the field it is read into; callers turn it into their own failure type.</summary>
internal sealed class FieldReadException : Exception
{
    public FieldReadException(string jsonPath, string reason, Exception? innerException = null)
        : base(reason, innerException)
    {
        JsonPath = jsonPath;
    }

    /// <summary>Where in the document the value is, e.g. <c>objects[2].components[0].fields.Tint</c>.</summary>
    public string JsonPath { get; }
}
