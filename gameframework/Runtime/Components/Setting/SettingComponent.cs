using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Setting;

/// <summary>The framework's setting component, registered and launched like every scene component.</summary>
public class SettingComponent : TavikFrameworkComponent
{
}
