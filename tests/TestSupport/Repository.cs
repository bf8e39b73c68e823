namespace TestSupport;

/// <summary>The repository the tests run from: the folder holding Tavik.slnx above the test's output.</summary>
public static class Repository
{
    // Lazy rather than a static initializer, so a miss surfaces as its own exception, not a TypeInitializationException.
    private static readonly Lazy<string> s_root = new(FindRoot);

    /// <summary>The repository's root folder.</summary>
    /// <exception cref="DirectoryNotFoundException">No folder above the test's output holds Tavik.slnx.</exception>
    public static string Root => s_root.Value;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavik.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"The repository root (the folder holding Tavik.slnx) is not above {AppContext.BaseDirectory}: run the tests from the repository's build output.");
    }
}
