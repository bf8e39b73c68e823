namespace Engine.HotCode;

/// <summary>How supplementary metadata may be matched against the generic code the application was compiled with.</summary>
public enum MetadataMode
{
    /// <summary>The metadata must describe exactly the compiled assembly.</summary>
    Consistent,
    /// <summary>The metadata may describe more than the compiled assembly holds.</summary>
    SuperSet,
}
