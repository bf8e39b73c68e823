namespace Engine.HotCode;

/// <summary>One supplementary-metadata image that a load attempt accepted: the assembly it describes, its size and mode.</summary>
/// <param name="AssemblyName">The simple name the image's assembly definition carries.</param>
/// <param name="Size">The image's size in bytes.</param>
/// <param name="Mode">The mode it was loaded in.</param>
public sealed record SupplementaryMetadata(string AssemblyName, long Size, MetadataMode Mode);
