namespace Engine.Platform
{
    /// <summary>Interim copy until the engine's device language lands.</summary>
    public enum DeviceLanguage
    {
        Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
    }
}

namespace TavikMail.Runtime
{
    internal static class DeviceIdentity
    {
        public static string UniqueIdentifier => "interim-device";
    }
}
