namespace Engine.UI;

/// <summary>What text does at the rectangle's height.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit whole are not drawn.</summary>
    Truncate = 0,
    /// <summary>Lines run on past the height.</summary>
    Overflow = 1,
}
