namespace TavikMail.Runtime;

/// <summary>Whose mail the client checks, for which channel, who hears the outcomes, and the repeating check itself.</summary>
/// <remarks>
/// Owned by <see cref="TavikMailRuntime"/>, which sends the checks; main thread only. Every start counts, so that of
/// starts that waited for the same load only the latest runs a check loop.
/// </remarks>
internal sealed class MailCheck(CancellationToken lifetime)
{
    private readonly Poller _poll = new(lifetime);
    private IMailUpdate? _update;
    private int _starts;

    /// <summary>The client id of the latest <see cref="Begin"/>; null before it.</summary>
    public string? ClientId { get; private set; }

    /// <summary>The channel of the latest <see cref="Begin"/>.</summary>
    public string? Channel { get; private set; }

    /// <summary>False once the checks are switched off; they stay off for the owner's life.</summary>
    public bool IsEnabled { get; private set; } = true;

    /// <summary>Counts a start of the check of <paramref name="clientId"/> and makes it the current one.</summary>
    /// <returns>The start's number, for <see cref="IsLatest"/>.</returns>
    public int Begin(string? clientId, string? channel, IMailUpdate? update)
    {
        var start = ++_starts;
        _update = update;
        ClientId = clientId;
        Channel = channel;
        return start;
    }

    /// <summary>Counts a restart of the current check.</summary>
    /// <returns>The restart's number, for <see cref="IsLatest"/>.</returns>
    public int Restart() => ++_starts;

    /// <summary>Whether no start has been counted since <paramref name="start"/>.</summary>
    public bool IsLatest(int start) => start == _starts;

    /// <summary>Switches the checks off; the running loop ends after its current wait.</summary>
    public void Disable() => IsEnabled = false;

    /// <summary>Who hears the outcomes for <paramref name="clientId"/>: the latest start's listener while it is that start's client, nobody otherwise.</summary>
    public IMailUpdate? UpdateFor(string clientId) => clientId == ClientId ? _update : null;

    /// <summary>Replaces the running check loop with one that checks at once, then after every <paramref name="interval"/>, while the checks are on.</summary>
    /// <param name="check">One check; it is told whether it is the loop's first.</param>
    /// <param name="firstCheck">Whether the loop's first check counts as the first of the client's checks.</param>
    /// <param name="interval">The pause after each check.</param>
    /// <returns>The loop, as <see cref="Poller.StartAsync"/> returns it.</returns>
    public Task StartLoopAsync(Func<bool, Task> check, bool firstCheck, TimeSpan interval)
    {
        var first = firstCheck;
        return _poll.StartAsync(_ =>
        {
            var isFirst = first;
            first = false;
            return check(isFirst);
        }, () => interval, goOn: () => IsEnabled);
    }
}
