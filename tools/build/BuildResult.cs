namespace ContentBuild;

/// <summary>What a build run wrote.</summary>
/// <param name="TotalFiles">The files of the output.</param>
/// <param name="ChangedFiles">The files that were written because they were new or differed; the others were left untouched.</param>
public sealed record BuildResult(int TotalFiles, int ChangedFiles);
