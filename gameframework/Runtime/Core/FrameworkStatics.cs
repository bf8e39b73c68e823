using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.HotFix.Base;

namespace Tavik.Framework.Runtime;

/// <summary>The framework's process-wide state in one place, so a test process can start from nothing.</summary>
/// <remarks>The running system never calls this: its registries, hooks and events live as long as the process.</remarks>
internal static class FrameworkStatics
{
    internal static void ResetForTests()
    {
        TavikFrameworkComponent.ClearRegistry();
        TavikFrameworkHotFixComponent.ClearRegistry();
        ComponentConfig.ClearRegistry();
        CoreMain.ClearBridge();
        CoreHotFix.ClearForTests();
        Utility.ClearForTests();
        TavikFramework.OnUpdate = null;
        TavikFramework.OnFrameworkDestroy = null;
        TavikFramework.BeforeMainOnLauncher = null;
        TavikFramework.BeforeHotFixOnLauncher = null;
        TavikFramework.ClearSettingsSource();
    }
}
