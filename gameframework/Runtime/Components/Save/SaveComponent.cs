using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Save;

/// <summary>The framework's save component, registered and launched like every scene component.</summary>
public class SaveComponent : TavikFrameworkComponent
{
}
