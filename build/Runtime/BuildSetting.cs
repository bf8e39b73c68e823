namespace Build.Runtime;

/// <summary>The switches of one build.</summary>
public class BuildSetting
{
    /// <summary>Layout text for the authoring tools only.</summary>
    public string Line1 = "";

    /// <summary>Layout text for the authoring tools only.</summary>
    public string Line2 = "";

    /// <summary>Layout text for the authoring tools only.</summary>
    public string Line3 = "";

    public bool BuildAppBundle;

    public bool BuildWithExpansionFiles;

    public bool CreateSymbolZip;

    public bool Development;

    public bool IncrementVersionCodeAfterBuild = true;

    public bool ShowSplash;

    public bool ShowEngineLogo;
}
