namespace TavikMail.Runtime;

public partial class TavikMailRuntime
{
    /// <summary>The local store "mail.bytes"; the feature files reach it through <see cref="_store"/>.</summary>
    private readonly LocalStore _store = new();

    /// <summary>The loaded store; null until the first load has finished.</summary>
    internal TavikData? SavedData => _store.Data;

    /// <summary>Loads the store once; callers that arrive while it loads share the same load.</summary>
    internal Task InitData() => _store.LoadAsync(Lifetime);

    /// <summary>Rewrites the whole store at once; the old file stays complete until the new one is.</summary>
    /// <remarks>Does nothing before the store is loaded.</remarks>
    /// <exception cref="IOException">The file could not be written; the old file is left in place.</exception>
    internal void SaveData() => _store.Save();

    /// <summary>Completes when the store's background writes asked for so far have ended.</summary>
    internal Task FlushDataAsync() => _store.FlushAsync();

    /// <summary>The client's end: a background write not yet on disk is written now, so nothing is lost at quit.</summary>
    public override void OnSingletonDestroy()
    {
        base.OnSingletonDestroy();
        _store.Flush();
    }
}
