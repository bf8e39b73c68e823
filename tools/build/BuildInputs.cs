namespace ContentBuild;

/// <summary>Where the build step reads from.</summary>
public sealed record BuildInputs
{
    /// <summary>The build settings (content/build-settings.json); relative paths inside it are relative to its folder.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The player's first scene, whose framework object carries the assembly cipher and the public key.</summary>
    public required string FirstScene { get; init; }

    /// <summary>The built-in bundle list of the app: channel, platform and remote catalog address; the bundle names are filled in.</summary>
    public required string BuiltInBundleFile { get; init; }

    /// <summary>The hot code the package ships (content version 1).</summary>
    public required string ShippedHotCode { get; init; }

    /// <summary>The hot code the update service offers (content version 2).</summary>
    public required string RemoteHotCode { get; init; }

    /// <summary>The folder holding the supplementary metadata assemblies the settings name.</summary>
    public required string MetadataFolder { get; init; }

    /// <summary>The inputs of a repository checkout, after the content projects are built.</summary>
    public static BuildInputs FromRepository(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var hotCode = Path.Combine(root, "artifacts", "hotcode");
        return new BuildInputs
        {
            SettingsFile = Path.Combine(root, "content", "build-settings.json"),
            FirstScene = Path.Combine(root, "app", "PackageData", "Scenes", "Launch.scene.json"),
            BuiltInBundleFile = Path.Combine(root, "app", "PackageData", "Resources", "BuiltInBundle.json"),
            ShippedHotCode = Path.Combine(hotCode, "Assembly-Script.dll"),
            RemoteHotCode = Path.Combine(hotCode, "v2", "Assembly-Script.dll"),
            MetadataFolder = Path.Combine(hotCode, "metadata"),
        };
    }
}
