using Engine.Platform;

namespace TavikMail.Runtime.Data;

/// <summary>A text in several languages, as the server sends localized mail and reward texts.</summary>
/// <remarks>JSON form: <c>{"Lan":{"ChineseSimplified":"…","10":"…"}}</c>; keys are language names or their numbers.</remarks>
public sealed class LanConfig
{
    public Dictionary<DeviceLanguage, string> Lan = [];
}
