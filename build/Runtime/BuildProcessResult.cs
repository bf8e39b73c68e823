namespace Build.Runtime;

/// <summary>The outcome of a build step; the outcomes of a step's two parts are combined with bitwise or.</summary>
[Flags]
public enum BuildProcessResult
{
    None = 0,
    Success = 1,
    Failed = 2,
    Skip = 4,
}
