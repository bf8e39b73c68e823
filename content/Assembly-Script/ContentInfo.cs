using System.Reflection;

namespace Orvane;

/// <summary>Facts about this build of the content.</summary>
public static class ContentInfo
{
    /// <summary>The content version the assembly was built as ("ContentVersion" of its project).</summary>
    public static string Version { get; } =
        typeof(ContentInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentVersion")?.Value ?? "unknown";
}
