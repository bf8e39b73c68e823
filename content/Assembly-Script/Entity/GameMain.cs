using Engine.Logging;

namespace Orvane.Entity;

/// <summary>The hot-update game's entry object.</summary>
/// <remarks>
/// The game launcher creates one through this public parameterless constructor after the hand-over, on the main
/// thread, once per loaded assembly named "Assembly-Script"; it keeps no reference, so whatever must live on is held
/// by what the constructor starts.
/// </remarks>
public sealed class GameMain
{
    public GameMain()
    {
        Log.Info("GameMain started");
        Log.Info("Content version " + ContentInfo.Version);
    }
}
