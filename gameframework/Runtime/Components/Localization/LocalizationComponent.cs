using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>The framework's localization component, registered and launched like every scene component.</summary>
public class LocalizationComponent : TavikFrameworkComponent
{
}
