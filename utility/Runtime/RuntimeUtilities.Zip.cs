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
        /// <summary>The most <see cref="Decompress(byte[])"/> inflates: 256 MiB.</summary>
        public const long DefaultMaxLength = 256L * 1024 * 1024;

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

        /// <summary>The content of the gzip stream in <paramref name="compressed"/>, at most <see cref="DefaultMaxLength"/> bytes.</summary>
        /// <inheritdoc cref="Decompress(byte[], long)" path="/remarks"/>
        /// <inheritdoc cref="Decompress(byte[], long)" path="/exception"/>
        public static byte[] Decompress(byte[] compressed) => Decompress(compressed, DefaultMaxLength);

        /// <summary>The content of the gzip stream in <paramref name="compressed"/>, inflating no more than <paramref name="maxLength"/> bytes.</summary>
        /// <remarks>
        /// As the platform's gzip stream does, members that follow one another are joined, and bytes after the last
        /// member that do not start another member are ignored. Each member must end in its own trailer, whose CRC-32
        /// and length match what the member inflated to.
        /// </remarks>
        /// <exception cref="InvalidDataException">The bytes are not gzip, or a member is damaged or cut off.</exception>
        /// <exception cref="GZipContentTooLargeException">The content is larger than <paramref name="maxLength"/>, raised before more is inflated.</exception>
        public static byte[] Decompress(byte[] compressed, long maxLength)
        {
            ArgumentNullException.ThrowIfNull(compressed);
            ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
            if (!IsGZipHeader(compressed))
            {
                throw new InvalidDataException("The data is not a gzip stream: it does not start with 1F 8B.");
            }
            var output = new InflatedContent(maxLength, compressed.Length);
            var offset = 0;
            do
            {
                offset = InflateMember(compressed, offset, output);
            }
            while (offset + 1 < compressed.Length && compressed[offset] == 0x1F && compressed[offset + 1] == 0x8B);
            return output.ToArray();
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
            foreach (var entry in entries)
            {
                if (entry is null || entry.FileName is null)
                {
                    throw new InvalidDataException("The archive holds an entry without a name.");
                }
                // Names carry a leading "/" and are joined to the folder as text, so "//x" is "x" inside it.
                var relative = entry.FileName.TrimStart('/');
                string target;
                if (relative.Length == 0 && !entry.IsFile)
                {
                    target = dirPath;
                }
                else if (!PathContainment.TryResolve(dirPath, relative, out target))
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
            AtomicFile.Write(destinationName, file =>
            {
                using var gzip = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true);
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
            });
        }

        /// <summary>Inflates the member that starts at <paramref name="start"/> into <paramref name="output"/>.</summary>
        /// <returns>The offset just after the member's trailer.</returns>
        private static int InflateMember(byte[] compressed, int start, InflatedContent output)
        {
            var deflateStart = SkipHeader(compressed, start);
            var before = output.Length;
            try
            {
                using var deflate = new DeflateStream(new MemoryStream(compressed, deflateStart, compressed.Length - deflateStart, writable: false), CompressionMode.Decompress);
                var buffer = new byte[BlockSize];
                int read;
                while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
                {
                    output.Append(buffer.AsSpan(0, read));
                }
            }
            catch (InvalidDataException exception)
            {
                // The runtime's own text speaks of an unsupported compression method, which misleads.
                throw new InvalidDataException("The gzip stream is damaged: its compressed data cannot be inflated.", exception);
            }
            // The inflater stops at the end of the compressed data without telling where that was, and a cut-off stream
            // simply ends early. The member's own trailer (CRC-32 and length of what it inflated to) must follow its
            // data; eight such bytes turning up elsewhere by chance is not a concern at 2^-64.
            var content = output.Span[before..];
            Span<byte> trailer = stackalloc byte[8];
            BinaryPrimitives.WriteUInt32LittleEndian(trailer, Crc32(content));
            BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)content.Length);
            var at = compressed.AsSpan(deflateStart).IndexOf(trailer);
            if (at < 0)
            {
                throw new InvalidDataException("The gzip stream is cut off or damaged: its trailer does not match its content.");
            }
            return deflateStart + at + trailer.Length;
        }

        /// <summary>The offset of a member's compressed data, after its header (RFC 1952 section 2.3).</summary>
        private static int SkipHeader(byte[] data, int start)
        {
            const byte HeaderCrc = 2, Extra = 4, Name = 8, Comment = 16;
            if (data.Length - start < 10)
            {
                throw new InvalidDataException("The gzip stream is cut off in a member header.");
            }
            if (data[start] != 0x1F || data[start + 1] != 0x8B || data[start + 2] != 8 || (data[start + 3] & 0xE0) != 0)
            {
                throw new InvalidDataException("The gzip stream is damaged: a member header is not valid.");
            }
            var flags = data[start + 3];
            var at = start + 10;
            if ((flags & Extra) != 0)
            {
                at = at + 2 <= data.Length ? at + 2 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at)) : int.MaxValue;
            }
            if ((flags & Name) != 0)
            {
                at = SkipZeroTerminated(data, at);
            }
            if ((flags & Comment) != 0)
            {
                at = SkipZeroTerminated(data, at);
            }
            if ((flags & HeaderCrc) != 0 && at != int.MaxValue)
            {
                at += 2;
            }
            if (at > data.Length)
            {
                throw new InvalidDataException("The gzip stream is cut off in a member header.");
            }
            return at;
        }

        private static int SkipZeroTerminated(byte[] data, int at)
        {
            if (at >= data.Length)
            {
                return int.MaxValue;
            }
            var zero = Array.IndexOf(data, (byte)0, at);
            return zero < 0 ? int.MaxValue : zero + 1;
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
