namespace LocalServices.Features;

/// <summary>The update service's switches, one set per host (a service the host registers): the offer, the white list and the "not a normal update" flag.</summary>
/// <remarks>Set through POST /admin/checkupdate and read by each update check, on pool threads.</remarks>
internal sealed class UpdateSwitches
{
    private Values _current = new(null, [], false);

    /// <summary>The set last given; a set is replaced whole, never changed, so readers need no lock.</summary>
    public Values Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    public sealed record Values(string? Offer, HashSet<string> WhiteList, bool NotNormal);
}
