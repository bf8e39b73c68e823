using System.Text.Json.Nodes;

namespace LocalServices.Features;

/// <summary>The notice board's notices and the members added to its replies, one set per host (a service the host registers).</summary>
/// <remarks>Replaced through PUT /admin/board and read by each request, on pool threads.</remarks>
internal sealed class BoardState
{
    private Values _current = new([], null);

    /// <summary>The set last given; a set is replaced whole, never changed, so readers need no lock.</summary>
    public Values Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    public sealed record Values(List<BoardFeature.Notice> Notices, JsonObject? ExtraMembers);
}
