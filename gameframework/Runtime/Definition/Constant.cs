namespace Tavik.Framework.Runtime.Definition;

/// <summary>Names shared across the framework's components.</summary>
public static partial class Constant
{
    /// <summary>The keys of the settings store that the components read and write.</summary>
    public static class Setting
    {
        /// <summary>The chosen language, stored as the name of a <c>Language</c> value; "Unspecified" when none was chosen.</summary>
        public const string Language = "Setting.Language";

        /// <summary>Music volume, a float (1 when absent).</summary>
        public const string MusicVolume = "Setting.MusicVolume";

        /// <summary>Music mute flag, stored as the integer 1 or 0.</summary>
        public const string MusicMuted = "Setting.MusicMuted";

        /// <summary>Sound volume, a float (1 when absent).</summary>
        public const string SoundVolume = "Setting.SoundVolume";

        /// <summary>Sound mute flag, stored as the integer 1 or 0.</summary>
        public const string SoundMuted = "Setting.SoundMuted";

        /// <summary>Declared for hot-update code; nothing in the shell reads or writes it.</summary>
        public const string PictureQuality = "Setting.PictureQuality";
    }
}
