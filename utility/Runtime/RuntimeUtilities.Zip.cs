using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Engine.Storage;
using Nrbf;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>gzip (RFC 1952) for byte arrays, hexadecimal text to bytes, and the directory archive.</summary>
    /// <remarks>No shared state: every operation may run on any thread. Failures reach the caller as exceptions.</remarks>
    public static partial class Zip
    {
        private const int BlockSize = 4096;

        // The stream writes nothing at all for empty input; readers need a whole member: header, an empty final block, a zero trailer.
        private static readonly byte[] s_emptyGzip = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

        private static readonly uint[] s_crcTable = CreateCrcTable();

        /// <summary>Whether <paramref name="arr"/> starts with the gzip signature 1F 8B.</summary>
        /// <exception cref="ArgumentNullException"><paramref name="arr"/> is null.</exception>
        public static bool IsGZipHeader(byte[] arr)
        {
            ArgumentNullException.ThrowIfNull(arr);
            return arr.Length >= 2 && arr[0] == 0x1F && arr[1] == 0x8B;
        }

        /// <summary>The gzip stream of all of <paramref name="uncompressed"/>; an empty array gives a valid stream of empty content.</summary>
        public static byte[] Compress(byte[] uncompressed)
        {
            ArgumentNullException.ThrowIfNull(uncompressed);
            if (uncompressed.Length == 0)
            {
                return (byte[])s_emptyGzip.Clone();
            }
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                gzip.Write(uncompressed);
            }
            return output.ToArray();
        }

        /// <summary>As <see cref="Compress(byte[])"/>, with the compressing write awaited.</summary>
        /// <remarks>Completes wherever the awaited write resumes. Both streams are released when the task ends, also on failure.</remarks>
        public static async Task<byte[]> CompressAsync(byte[] uncompressed)
        {
            ArgumentNullException.ThrowIfNull(uncompressed);
            if (uncompressed.Length == 0)
            {
                return (byte[])s_emptyGzip.Clone();
            }
            await using var output = new MemoryStream();
            await using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            {
                await gzip.WriteAsync(uncompressed).ConfigureAwait(false);
            }
            return output.ToArray();
        }

        /// <summary>The content of the gzip stream in <paramref name="compressed"/>.</summary>
        /// <exception cref="InvalidDataException">The bytes are not gzip, or the stream is damaged or cut off (its trailer's CRC-32 and length do not match).</exception>
        public static byte[] Decompress(byte[] compressed)
        {
            ArgumentNullException.ThrowIfNull(compressed);
            if (compressed.Length < s_emptyGzip.Length)
            {
                throw new InvalidDataException("The data is too short to be a gzip stream.");
            }
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress))
            {
                var buffer = new byte[BlockSize];
                int read;
                while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Write(buffer, 0, read);
                }
            }
            var content = output.GetBuffer().AsSpan(0, (int)output.Length);
            CheckTrailer(compressed, content);
            return content.ToArray();
        }

        /// <summary>Bytes from hexadecimal text; every "-" is ignored and digits may be of either case ("0A-FF" gives 0x0A, 0xFF).</summary>
        /// <exception cref="ArgumentOutOfRangeException">An odd number of digits: the last one has no partner.</exception>
        /// <exception cref="FormatException">A character that is not a hexadecimal digit.</exception>
        public static byte[] ToByteArray(string hexString)
        {
            ArgumentNullException.ThrowIfNull(hexString);
            var digits = hexString.Replace("-", "", StringComparison.Ordinal);
            var bytes = new byte[digits.Length / 2];
            for (var i = 0; i < digits.Length; i += 2)
            {
                bytes[i / 2] = byte.Parse(digits.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            }
            return bytes;
        }

        /// <summary>Writes the directory archive of folder <paramref name="dirPath"/> to the file <paramref name="fileName"/>, replacing it whole.</summary>
        /// <remarks>The whole tree is held in memory. The archive file is written to a temporary file and moved into place.</remarks>
        public static void Compress(string dirPath, string fileName)
        {
            ArgumentNullException.ThrowIfNull(dirPath);
            ArgumentNullException.ThrowIfNull(fileName);
            var list = new List<SerializeFileInfo>();
            GenerateSerializeFileInfoList(list, dirPath);
            foreach (var entry in list)
            {
                entry.FileName = "/" + System.IO.Path.GetRelativePath(dirPath, entry.FileName!).Replace('\\', '/');
            }
            using var serialized = new MemoryStream();
            NrbfSerializer.Serialize(serialized, list);
            serialized.Position = 0;
            CreateCompressFile(serialized, fileName);
        }

        /// <summary>Appends the entries of folder <paramref name="path"/> to <paramref name="list"/> with absolute names: each sub-folder, then what it holds, then the files.</summary>
        /// <remarks>Folders and files come in the order the file system lists them; the folder itself gets no entry.</remarks>
        public static void GenerateSerializeFileInfoList(List<SerializeFileInfo> list, string path)
        {
            ArgumentNullException.ThrowIfNull(list);
            var files = Directory.GetFiles(path);
            foreach (var folder in Directory.GetDirectories(path))
            {
                list.Add(new SerializeFileInfo(System.IO.Path.GetFullPath(folder), null, false));
                GenerateSerializeFileInfoList(list, folder);
            }
            foreach (var file in files)
            {
                list.Add(new SerializeFileInfo(System.IO.Path.GetFullPath(file), System.IO.File.ReadAllBytes(file), true));
            }
        }

        /// <summary>Recreates the archived tree of <paramref name="fileName"/> under <paramref name="dirPath"/>, entry by entry.</summary>
        /// <remarks>
        /// Stops at the first failing entry; entries written before it stay. An entry whose target would lie outside
        /// <paramref name="dirPath"/> (or pass through a link) stops the unpacking before anything is written for it.
        /// </remarks>
        /// <exception cref="InvalidDataException">The file is not a valid archive, or an entry would leave the target folder.</exception>
        /// <exception cref="NrbfException">The archive's content is not a list of entries.</exception>
        public static void DeCompress(string fileName, string dirPath)
        {
            ArgumentNullException.ThrowIfNull(fileName);
            ArgumentNullException.ThrowIfNull(dirPath);
            using var content = new MemoryStream(Decompress(System.IO.File.ReadAllBytes(fileName)), writable: false);
            DeSerializeFiles(content, dirPath);
        }

        private static void DeSerializeFiles(Stream s, string dirPath)
        {
            var entries = NrbfSerializer.Deserialize(s, typeof(List<SerializeFileInfo>)) as List<SerializeFileInfo>
                ?? throw new InvalidDataException("The archive does not hold a list of entries.");
            var root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(dirPath));
            foreach (var entry in entries)
            {
                if (entry is null || entry.FileName is null)
                {
                    throw new InvalidDataException("The archive holds an entry without a name.");
                }
                var target = System.IO.Path.GetFullPath(dirPath + "/" + entry.FileName);
                if (!target.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || PassesThroughLink(root, target))
                {
                    throw new InvalidDataException($"Archive entry '{entry.FileName}' would be written outside '{dirPath}'; unpacking stopped.");
                }
                if (entry.IsFile)
                {
                    AtomicFile.WriteAllBytes(target, entry.FileBuffer ?? throw new InvalidDataException($"Archive entry '{entry.FileName}' is a file without content."));
                }
                else
                {
                    Directory.CreateDirectory(target);
                }
            }
        }

        private static void CreateCompressFile(Stream source, string destinationName)
        {
            var full = System.IO.Path.GetFullPath(destinationName);
            var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            try
            {
                using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true))
                    {
                        var buffer = new byte[BlockSize];
                        int read;
                        var wrote = false;
                        while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            gzip.Write(buffer, 0, read);
                            wrote = true;
                        }
                        if (!wrote)
                        {
                            file.Write(s_emptyGzip);
                        }
                    }
                    file.Flush(flushToDisk: true);
                }
                System.IO.File.Move(temp, full, overwrite: true);
            }
            catch
            {
                System.IO.File.Delete(temp);
                throw;
            }
        }

        // A folder link inside the target folder could point anywhere; the text check alone would not see it.
        private static bool PassesThroughLink(string root, string target)
        {
            for (var folder = System.IO.Path.GetDirectoryName(target); folder is not null && folder.Length > root.Length; folder = System.IO.Path.GetDirectoryName(folder))
            {
                if (new DirectoryInfo(folder).LinkTarget is not null)
                {
                    return true;
                }
            }
            return System.IO.File.Exists(target) && new FileInfo(target).LinkTarget is not null;
        }

        // The last member's trailer: CRC-32 and length (mod 2^32) of the content it ends. A cut-off stream leaves
        // deflate bytes where the trailer should be; the stream itself does not report that.
        private static void CheckTrailer(byte[] compressed, ReadOnlySpan<byte> content)
        {
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 8));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4));
            if (size > (uint)content.Length || Crc32(content[^(int)size..]) != crc)
            {
                throw new InvalidDataException("The gzip stream is cut off or damaged: its trailer does not match its content.");
            }
        }

        private static uint Crc32(ReadOnlySpan<byte> data)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in data)
            {
                crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }
            return ~crc;
        }

        private static uint[] CreateCrcTable()
        {
            var table = new uint[256];
            for (var n = 0u; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
                table[n] = c;
            }
            return table;
        }
    }
}
