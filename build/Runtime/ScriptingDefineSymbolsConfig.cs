namespace Build.Runtime;

/// <summary>A build step that defines compile symbols.</summary>
[BuildConfigLabel("ScriptingDefineSymbols")]
public class ScriptingDefineSymbolsConfig : BuildConfigBase
{
    /// <summary>The compile symbols to define.</summary>
    public string Value = "";
}
