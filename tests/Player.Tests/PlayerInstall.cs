namespace Player.Tests;

/// <summary>A private copy of the built player in a temporary folder, whose package data a test may change.</summary>
internal sealed class PlayerInstall : IDisposable
{
    /// <param name="readableByAll">Whether every user may run the copy (a test that runs the player as another user).</param>
    public PlayerInstall(bool readableByAll = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "player-install-" + Guid.NewGuid().ToString("N"));
        Copy(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, Root, readableByAll);
    }

    public string Root { get; }

    public string PlayerDll => Path.Combine(Root, "Player.dll");

    public string PackageData => Path.Combine(Root, "PackageData");

    /// <summary>Rewrites a package file: <paramref name="edit"/> maps its text to the new text, which must differ.</summary>
    public void EditPackageFile(string relativePath, Func<string, string> edit)
    {
        var path = Path.Combine(PackageData, relativePath);
        var before = File.ReadAllText(path);
        var after = edit(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static void Copy(string from, string to, bool readableByAll)
    {
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode searchable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(to);
        if (readableByAll)
        {
            File.SetUnixFileMode(to, File.GetUnixFileMode(to) | readable | searchable);
        }
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var copy = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, copy);
            if (readableByAll)
            {
                File.SetUnixFileMode(copy, File.GetUnixFileMode(copy) | readable);
            }
        }
        foreach (var dir in Directory.EnumerateDirectories(from))
        {
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)), readableByAll);
        }
    }
}
