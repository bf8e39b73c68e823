using Engine.Loop;
using Tavik.Framework.Runtime.HotFix.Base;

namespace Orvane.Level;

/// <summary>Opens the sample level once the hand-over launches the hot-side components; only in a window, where there is something to see.</summary>
public sealed class LevelStart : TavikFrameworkHotFixComponent
{
    public override void Launcher()
    {
        if (EngineRuntime.Current is { Options.Headless: false })
        {
            MiniMapLevel.Build();
        }
    }
}
