namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    public static partial class Zip
    {
        /// <summary>One entry of the directory archive: a file with its content or a folder.</summary>
        /// <remarks>Its fields, in this order, are what the archive file holds; do not add, rename or reorder them.</remarks>
        [Serializable]
        public class SerializeFileInfo
        {
            /// <summary>The path relative to the archived folder, "/"-separated, with a leading "/".</summary>
            public string? FileName;

            /// <summary>The whole content of a file; null for a folder.</summary>
            public byte[]? FileBuffer;

            public bool IsFile;

            public SerializeFileInfo(string name, byte[]? buffer, bool isFile)
            {
                FileName = name;
                FileBuffer = buffer;
                IsFile = isFile;
            }
        }
    }
}
