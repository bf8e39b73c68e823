using Engine.Platform;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Facts about the build's platform.</summary>
    /// <remarks>This is a desktop build: every phone flag is false and <see cref="GetPlatform"/> names the desktop platform.</remarks>
    public static class Platform
    {
        public static bool IsAndroid => false;

        public static bool IsStandaloneWin => false;

        public static bool IsEditor => false;

        public static bool IsiOS => false;

        /// <summary>"Android" and "Ios" for the phones; the engine's own name for the other known platforms.</summary>
        /// <exception cref="ArgumentOutOfRangeException">A platform the engine cannot name.</exception>
        public static string GetPlatform() => Application.Platform switch
        {
            RuntimePlatform.Android => "Android",
            RuntimePlatform.IPhonePlayer => "Ios",
            RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor
                or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor or RuntimePlatform.WebGLPlayer => Application.Platform.ToString(),
            var other => throw new ArgumentOutOfRangeException(nameof(Application.Platform), other, "Unknown platform."),
        };
    }
}
