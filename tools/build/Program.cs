using ContentBuild;

// The console shell of the build step: ContentBuild --repository <checkout> --output <folder>.
string? repository = null;
string? output = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--repository":
            repository = args[i + 1];
            break;
        case "--output":
            output = args[i + 1];
            break;
    }
}
if (repository is null || output is null || args.Length != 4)
{
    Console.Error.WriteLine("ContentBuild failed: usage: ContentBuild --repository <checkout folder> --output <output folder>");
    return 2;
}
try
{
    var result = ContentBuilder.Run(BuildInputs.FromRepository(repository), output);
    Console.WriteLine($"ContentBuild: {result.ChangedFiles} of {result.TotalFiles} output files changed in {Path.GetFullPath(output)}");
    return 0;
}
catch (BuildException exception)
{
    // The project shows this one line as the build's error.
    Console.Error.WriteLine("ContentBuild failed: " + exception.Message);
    return 1;
}
