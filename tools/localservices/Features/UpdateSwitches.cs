namespace LocalServices.Features;

/// <summary>The update service's switches, one set per host (a service the host registers): the offer, the white list and the "not a normal update" flag.</summary>
/// <remarks>Set through POST /admin/checkupdate and read by each update check, on pool threads.</remarks>
internal sealed class UpdateSwitches
{
    private readonly Lock _lock = new();
    private Values _current = new(null, [], false);

    /// <summary>The switches as last set; a set is replaced whole, never changed.</summary>
    public Values Current
    {
        get
        {
            lock (_lock)
            {
                return _current;
            }
        }
        set
        {
            lock (_lock)
            {
                _current = value;
            }
        }
    }

    public sealed record Values(string? Offer, HashSet<string> WhiteList, bool NotNormal);
}
