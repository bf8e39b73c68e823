using System.Reflection;
using System.Runtime.Loader;

namespace Engine.HotCode;

/// <summary>The collectible load context of one attempt: siblings by simple name, everything else from the default context.</summary>
internal sealed class HotCodeLoadContext(HotCodeAttempt attempt) : AssemblyLoadContext("hot-code #" + attempt.Id, isCollectible: true)
{
    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name ? attempt.FindSibling(name) : null;
}
