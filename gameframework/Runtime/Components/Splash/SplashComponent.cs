using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Splash;

/// <summary>The framework's splash screen component, registered and launched like every scene component.</summary>
public class SplashComponent : TavikFrameworkComponent
{
}
