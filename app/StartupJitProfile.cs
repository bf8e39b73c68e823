using System.Runtime;

namespace Player;

/// <summary>The runtime's record of the methods a start compiled, replayed on background threads at the next start.</summary>
/// <remarks>
/// Most of a warm start is just-in-time compilation on the engine thread; with the record, the runtime compiles
/// those methods ahead on other cores. The record belongs to this data folder (its lock keeps a second player out)
/// and is rewritten as the process ends. A missing, stale or broken record only means no head start: the runtime
/// checks it and ignores what does not match the assemblies.
/// </remarks>
internal static class StartupJitProfile
{
    /// <summary>The record's file in the data folder.</summary>
    public const string FileName = "player.jitprofile";

    public static void Start(string dataFolder)
    {
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
