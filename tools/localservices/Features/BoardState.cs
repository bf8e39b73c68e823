using System.Text.Json.Nodes;

namespace LocalServices.Features;

/// <summary>The notice board's notices and the members added to its replies, one set per host (a service the host registers).</summary>
/// <remarks>Replaced through PUT /admin/board and read by each request, on pool threads.</remarks>
internal sealed class BoardState
{
    private readonly Lock _lock = new();
    private Values _current = new([], null);

    /// <summary>The notices as last set; a set is replaced whole, never changed.</summary>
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

    public sealed record Values(List<BoardFeature.Notice> Notices, JsonObject? ExtraMembers);
}
