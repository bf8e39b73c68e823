namespace Build.Runtime;

/// <summary>Where a build's content goes.</summary>
public enum BuildMode
{
    Local = 0,
    Remote = 1,
    Apply = 2,
}
