namespace Tavik.Framework.Runtime.HotFix;

/// <summary>Stands for a hot-update assembly's own core class of the configured core's full name.</summary>
public class CoreHotFix
{
    public static int Inits;

    public void InitComponents()
    {
        Inits++;
        HandOverFixture.Journal.Entries.Add("replacement core init");
    }
}
