using System.Net.Http.Json;
using System.Text.Json.Nodes;
using TestSupport;

namespace Board.Tests;

/// <summary>Sets the notices of the local notice board service.</summary>
public static class BoardService
{
    private static readonly HttpClient s_http = new();

    public sealed record Notice(int id, string title, string? timerStart, string? timerEnd = null, string? customData = null, string[]? body = null, string? titleEn = null, string? urlLink = null);

    public static Notice At(int id, string title, DateTime start) => new(id, title, start.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Replaces the notices; run it with <see cref="TestEngine.Await(Task, TimeSpan?)"/> so the engine's context is never waited on.</summary>
    public static Task SetAsync(LocalServicesFixture services, params Notice[] notices) => SetAsync(services, null, notices);

    /// <summary>Replaces the notices; the service adds <paramref name="extraMembers"/> to the reply, each title and the detail.</summary>
    public static async Task SetAsync(LocalServicesFixture services, JsonObject? extraMembers, params Notice[] notices)
    {
        using var response = await s_http.PutAsJsonAsync(services.Url("/admin/board"), new { notices, extraMembers }).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
    }
}
