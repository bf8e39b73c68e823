using System.Security.Cryptography;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>The device's unique id, kept in a file of the data folder: made once, then read back on every run.</summary>
/// <remarks>The id is 128 random bits as 32 lower-case hex digits. A file that holds anything else is replaced, with a warning.</remarks>
internal static class DeviceIdFile
{
    /// <summary>The file's name inside the data folder.</summary>
    internal const string FileName = "device-id.txt";

    private const int HexDigits = 32;

    /// <summary>The stored id, or a new one written in its place when the file is missing or damaged.</summary>
    internal static string LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text))
                {
                    return text;
                }
                Log.Warning($"The device id file {path} is damaged; a new device id replaces it.");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The device id file {path} cannot be read ({exception.Message}); a new device id replaces it.");
            }
        }
        var id = RandomNumberGenerator.GetHexString(HexDigits, lowercase: true);
        try
        {
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The device id could not be stored in {path} ({exception.Message}); it holds for this run only.");
        }
        return id;
    }

    internal static bool IsValid(string text) =>
        text.Length == HexDigits && text.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
