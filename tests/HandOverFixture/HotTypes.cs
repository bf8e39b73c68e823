using Tavik.Framework.Runtime.Base;
using Tavik.Framework.Runtime.HotFix.Base;

namespace HandOverFixture;

/// <summary>Records what the hand-over did, in order.</summary>
public static class Journal
{
    public static readonly List<string> Entries = [];
}

public class FixtureConfig : ComponentConfig
{
    public string Greeting = "";
}

[ComponentConfig(typeof(FixtureConfig))]
public class ConfiguredComponent : TavikFrameworkHotFixComponent
{
    public ConfiguredComponent(FixtureConfig config)
    {
        Config = config;
        Journal.Entries.Add("configured:" + config.Greeting);
    }

    public FixtureConfig Config { get; }

    public override void Launcher() => Journal.Entries.Add("launch:configured");
}

public class PlainComponent : TavikFrameworkHotFixComponent
{
    public PlainComponent()
    {
        Journal.Entries.Add("plain");
    }

    public int Updates { get; private set; }

    public override void Update() => Updates++;

    public override void Launcher() => Journal.Entries.Add("launch:plain");
}

/// <summary>Derives from a component class, not from the base directly: the scan does not create it.</summary>
public class DerivedComponent : PlainComponent
{
    public DerivedComponent()
    {
        Journal.Entries.Add("derived");
    }
}

public abstract class AbstractComponent : TavikFrameworkHotFixComponent
{
}

public class GenericComponent<T> : TavikFrameworkHotFixComponent
{
}

/// <summary>Its full name holds ".TavikFrameworkHotFixComponent", yet it is not the component base.</summary>
public class TavikFrameworkHotFixComponentHelper
{
}

public class LookalikeComponent : TavikFrameworkHotFixComponentHelper
{
    public LookalikeComponent()
    {
        Journal.Entries.Add("lookalike");
    }
}
