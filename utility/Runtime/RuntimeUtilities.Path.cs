using Engine.Logging;
using Engine.Platform;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>The protected storage path and the data-asset folder.</summary>
    public static class Path
    {
        public static string m_TavikDataPath = "Assets/TavikData";

        /// <summary>The canonical absolute path of the app's private files folder, without a trailing separator.</summary>
        /// <remarks>Asked again on every read and logged twice; callers that need it often keep it.</remarks>
        public static string GetProtectPath
        {
            get
            {
                var result = Canonical(Application.PersistentDataPath);
                Log.Info("path : " + result);
                Log.Info("当前路径：" + result);
                return result;
            }
        }

        /// <summary><see cref="m_TavikDataPath"/>; the folder is made (relative to the working folder) when missing.</summary>
        public static string TavikDataPath
        {
            get
            {
                if (!Directory.Exists(m_TavikDataPath))
                {
                    Directory.CreateDirectory(m_TavikDataPath);
                }
                return m_TavikDataPath;
            }
        }

        private static string Canonical(string path)
        {
            var full = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path));
            var info = new DirectoryInfo(full);
            var target = info.LinkTarget is null ? null : info.ResolveLinkTarget(returnFinalTarget: true);
            return target is null ? full : System.IO.Path.TrimEndingDirectorySeparator(target.FullName);
        }
    }
}
