using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Audio;

/// <summary>The framework's audio component, registered and launched like every scene component.</summary>
public class AudioComponent : TavikFrameworkComponent
{
}
