using System.Security.Cryptography;
using System.Text;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ContentBuild;

/// <summary>What the build step is configured with: the settings file, the first scene's framework fields and the app's built-in bundle list.</summary>
/// <remarks>Holds the assembly cipher and the signing key; neither is ever written into a message.</remarks>
internal sealed class BuildSettings : IDisposable
{
    private const string FrameworkType = "Tavik.Framework.Runtime.TavikFramework";
    private const int CipherTextLength = 16;

    private BuildSettings(string appVersion, byte[] key, byte[] iv, ECDsa signingKey, string shippedContent, string remoteContent,
        IReadOnlyList<string> metadataAssemblies, string channelName, string platform, string remoteCatalogUrl)
    {
        AppVersion = appVersion;
        Key = key;
        IV = iv;
        SigningKey = signingKey;
        ShippedContent = shippedContent;
        RemoteContent = remoteContent;
        MetadataAssemblies = metadataAssemblies;
        ChannelName = channelName;
        Platform = platform;
        RemoteCatalogUrl = remoteCatalogUrl;
    }

    /// <summary>The application version the records belong to.</summary>
    public string AppVersion { get; }

    /// <summary>The AES-128 key: the UTF-8 bytes of 16 ASCII characters.</summary>
    public byte[] Key { get; }

    /// <summary>The initialisation vector: the UTF-8 bytes of 16 ASCII characters.</summary>
    public byte[] IV { get; }

    /// <summary>The ECDSA P-256 key that signs the stored assembly files.</summary>
    public ECDsa SigningKey { get; }

    /// <summary>The content manifest of the package (full path).</summary>
    public string ShippedContent { get; }

    /// <summary>The content manifest the update service offers (full path).</summary>
    public string RemoteContent { get; }

    /// <summary>Simple names of the supplementary metadata assemblies, in record order.</summary>
    public IReadOnlyList<string> MetadataAssemblies { get; }

    public string ChannelName { get; }

    public string Platform { get; }

    public string RemoteCatalogUrl { get; }

    /// <exception cref="BuildException">A file is missing or malformed, or a setting is invalid.</exception>
    public static BuildSettings Load(BuildInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        var settings = ReadObject(inputs.SettingsFile, "the build settings");
        var folder = Path.GetDirectoryName(Path.GetFullPath(inputs.SettingsFile))!;
        var sceneFields = settings["sceneFields"] as JObject;
        var framework = FrameworkFields(inputs.FirstScene);

        var key = CipherText(settings, framework, sceneFields, "dllEncryptKey", "assembly encryption key", inputs);
        var iv = CipherText(settings, framework, sceneFields, "dllEncryptIV", "assembly initialisation vector", inputs);
        var signingKeyFile = Path.Combine(folder, RequiredText(settings, "signingKeyFile", inputs.SettingsFile));
        var signingKey = LoadSigningKey(signingKeyFile);
        try
        {
            var publicKey = Setting(settings, framework, sceneFields, "signaturePublicKey", out var source);
            if (publicKey is not null)
            {
                CheckPublicKey(signingKey, signingKeyFile, publicKey, source);
            }
            var builtIn = ReadObject(inputs.BuiltInBundleFile, "the built-in bundle list");
            var channel = RequiredText(builtIn, "ChannelName", inputs.BuiltInBundleFile);
            if (!IsFolderName(channel))
            {
                throw new BuildException($"The channel name '{channel}' in {inputs.BuiltInBundleFile} is not a plain folder name.");
            }
            var platform = RequiredText(builtIn, "Platform", inputs.BuiltInBundleFile);
            var appVersion = RequiredText(settings, "appVersion", inputs.SettingsFile);
            // Both name folders of the update service's records.
            if (!IsFolderName(platform) || !IsFolderName(appVersion))
            {
                throw new BuildException($"The platform '{platform}' ({inputs.BuiltInBundleFile}) and the application version '{appVersion}' ({inputs.SettingsFile}) must be plain names of letters, digits, '.', '-' and '_'.");
            }
            var metadata = settings["metadataAssemblies"] is JArray list && list.All(t => t.Type == JTokenType.String)
                ? list.Select(t => (string)t!).ToArray()
                : throw new BuildException($"\"metadataAssemblies\" in {inputs.SettingsFile} is not a list of assembly names.");
            foreach (var name in metadata)
            {
                if (!PathContainment.IsPlainName(name))
                {
                    throw new BuildException($"The metadata assembly name '{name}' in {inputs.SettingsFile} is not a plain file name.");
                }
            }
            return new BuildSettings(
                appVersion,
                key,
                iv,
                signingKey,
                Path.Combine(folder, RequiredText(settings, "shippedContent", inputs.SettingsFile)),
                Path.Combine(folder, RequiredText(settings, "remoteContent", inputs.SettingsFile)),
                metadata,
                channel,
                platform,
                RequiredText(builtIn, "RemoteCatalogUrl", inputs.BuiltInBundleFile));
        }
        catch
        {
            signingKey.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        SigningKey.Dispose();
        CryptographicOperations.ZeroMemory(Key);
        CryptographicOperations.ZeroMemory(IV);
    }

    internal static JObject ReadObject(string path, string what)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"Cannot read {what} at {path}: {exception.Message}", exception);
        }
        try
        {
            return JObject.Parse(text);
        }
        catch (JsonException exception)
        {
            throw new BuildException($"{char.ToUpperInvariant(what[0])}{what[1..]} at {path} is not a JSON object: {exception.Message}", exception);
        }
    }

    internal static string RequiredText(JObject node, string name, string file) =>
        node[name] is { Type: JTokenType.String } token && ((string)token!).Length > 0
            ? (string)token!
            : throw new BuildException($"{file} has no text \"{name}\".");

    private static bool IsFolderName(string name) =>
        PathContainment.IsPlainName(name) && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The framework object's serialized fields in the first scene; empty when the scene has none.</summary>
    private static JObject FrameworkFields(string scenePath)
    {
        var scene = ReadObject(scenePath, "the first scene");
        var component = scene.Descendants().OfType<JObject>().FirstOrDefault(o =>
            o["type"] is { Type: JTokenType.String } type
            && ((string)type!).Split(',')[0].Trim() == FrameworkType);
        return component?["fields"] as JObject ?? [];
    }

    /// <summary>A setting from the first scene's framework field when it is there, else from the settings file.</summary>
    private static string? Setting(JObject settings, JObject framework, JObject? sceneFields, string name, out string source)
    {
        if (sceneFields?[name] is { Type: JTokenType.String } field && framework[(string)field!] is { Type: JTokenType.String } value)
        {
            source = $"TavikFramework.{(string)field!} in the first scene";
            return (string)value!;
        }
        source = $"\"{name}\" in the build settings";
        return settings[name] is { Type: JTokenType.String } text ? (string)text! : null;
    }

    private static byte[] CipherText(JObject settings, JObject framework, JObject? sceneFields, string name, string what, BuildInputs inputs)
    {
        var text = Setting(settings, framework, sceneFields, name, out var source);
        if (text is null)
        {
            throw new BuildException($"The {what} is not set: give it as {source} ({inputs.SettingsFile}) or in {inputs.FirstScene}.");
        }
        // 24 or 32 characters would silently select AES-192 or AES-256, which the player does not use.
        if (text.Length != CipherTextLength || text.Any(c => c > 0x7F))
        {
            throw new BuildException($"The {what} ({source}) must be exactly {CipherTextLength} ASCII characters.");
        }
        return Encoding.UTF8.GetBytes(text);
    }

    private static ECDsa LoadSigningKey(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"Cannot read the signing key at {path}: {exception.Message}", exception);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new BuildException($"The signing key at {path} is not an ECDSA P-256 key.");
            }
            return key;
        }
        catch (Exception exception) when (exception is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException($"The signing key at {path} is not a PEM ECDSA private key.", exception);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void CheckPublicKey(ECDsa signingKey, string signingKeyFile, string publicKey, string source)
    {
        byte[] expected;
        try
        {
            using var configured = ECDsa.Create();
            configured.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            expected = configured.ExportSubjectPublicKeyInfo();
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            throw new BuildException($"The signature public key ({source}) is not a base64 SubjectPublicKeyInfo of an ECDSA key.", exception);
        }
        if (!expected.AsSpan().SequenceEqual(signingKey.ExportSubjectPublicKeyInfo()))
        {
            throw new BuildException($"The signing key {signingKeyFile} does not belong to the signature public key ({source}): the player would refuse every file; set the key's public half there.");
        }
    }
}
