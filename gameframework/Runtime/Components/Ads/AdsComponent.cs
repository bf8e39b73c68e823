using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Ads;

/// <summary>The framework's ads component, registered and launched like every scene component.</summary>
public class AdsComponent : TavikFrameworkComponent
{
}
