using Engine.Storage;

namespace Engine.Tests;

// Names follow Subject_Condition_Expected.
public sealed class PathContainmentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "containment-tests", Guid.NewGuid().ToString("N"));

    public PathContainmentTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "base", "sub"));
        Directory.CreateDirectory(Path.Combine(_root, "base2"));
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        File.WriteAllText(Path.Combine(_root, "outside", "secret"), "x");
        Directory.CreateSymbolicLink(Path.Combine(_root, "base", "link"), Path.Combine(_root, "outside"));
        File.CreateSymbolicLink(Path.Combine(_root, "base", "filelink"), Path.Combine(_root, "outside", "secret"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "baselink"), Path.Combine(_root, "base"));
    }

    private string Base => Path.Combine(_root, "base");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/a.txt", "sub/a.txt")]
    [InlineData("sub/../a.txt", "a.txt")]
    [InlineData("a..b", "a..b")]
    [InlineData("new/deeper/a", "new/deeper/a")]
    [InlineData("sub/", "sub/")]
    public void Resolve_NameInside_GivesTheFullPath(string name, string expected)
    {
        Assert.Equal(Path.Combine(Base, expected), PathContainment.Resolve(Base, name));
        Assert.Equal(Path.Combine(Base, expected), PathContainment.Resolve(Base + "/", name));
    }

    [Theory]
    [InlineData("../a.txt")]
    [InlineData("sub/../../a.txt")]
    [InlineData("../base2/a.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("sub/..")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("link/secret")]
    [InlineData("link/new/file")]
    [InlineData("link")]
    [InlineData("filelink")]
    public void Resolve_NameLeavingTheBaseOrThroughALink_IsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => PathContainment.Resolve(Base, name));
        Assert.False(PathContainment.TryResolve(Base, name, out _));
    }

    [Fact]
    public void Resolve_BaseThatIsItselfALink_AcceptsNamesInsideIt()
    {
        var linkedBase = Path.Combine(_root, "baselink");

        Assert.Equal(Path.Combine(linkedBase, "sub", "a.txt"), PathContainment.Resolve(linkedBase, "sub/a.txt"));
    }

    [Theory]
    [InlineData("a.txt", true, true, false)]
    [InlineData("a..b", true, true, false)]
    [InlineData(".hidden", true, true, false)]
    [InlineData("", false, false, false)]
    [InlineData(".", false, true, false)]
    [InlineData("..", false, false, false)]
    [InlineData("sub/a.txt", false, true, false)]
    [InlineData("sub\\a.txt", false, true, false)]
    [InlineData("sub/../a.txt", false, false, false)]
    [InlineData("sub\\..\\a.txt", false, false, false)]
    [InlineData("a\0b", false, false, false)]
    [InlineData("ab:c", false, true, false)]
    [InlineData("/etc/passwd", false, false, true)]
    [InlineData("\\share\\x", false, false, true)]
    [InlineData("c:x", false, false, true)]
    [InlineData("C:\\x", false, false, true)]
    public void Predicates_Name_AreAsTheRulesSay(string name, bool plainName, bool relativePath, bool rooted)
    {
        Assert.Equal(plainName, PathContainment.IsPlainName(name));
        Assert.Equal(relativePath, PathContainment.IsRelativePath(name));
        Assert.Equal(rooted, PathContainment.IsRooted(name));
    }
}
