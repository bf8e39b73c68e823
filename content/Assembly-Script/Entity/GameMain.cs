using Engine.Logging;
using Orvane.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.Entity;

/// <summary>The hot-update game's entry object.</summary>
/// <remarks>
/// The game launcher creates one through this public parameterless constructor after the hand-over, on the main
/// thread, once per loaded assembly named "Assembly-Script"; it keeps no reference, so whatever must live on is held
/// by what the constructor starts (here: the form manager's open forms).
/// </remarks>
public sealed class GameMain
{
    public GameMain()
    {
        Log.Info("GameMain started");
        Log.Info("Content version " + ContentInfo.Version);
        var ui = CoreHotFix.UI;
        if (ui is null)
        {
            Log.Info("GameMain: there is no user-interface component; no menu opens");
            return;
        }
        ui.Open<HudForm>(OpenMode.Cover, null);
        ui.Open<MainMenuForm>(OpenMode.Cover, null, _ =>
        {
            Log.Info("Main menu opened");
            // The game is ready: the splash goes once its own animation has ended too.
            CoreMain.Splash?.HideSplash();
            CoreMain.Audio?.PlayMusic(0);
        });
    }
}
