using Engine.Platform;
using Newtonsoft.Json;

namespace TavikMail.Runtime.Data;

/// <summary>A channel's version gate, review state and login switches, as the last successful channel query gave them.</summary>
public sealed class ChannelInfo
{
    public string? Channel { get; set; }

    public string? Description { get; set; }

    public string? LatestVersionCode { get; set; }

    public string? MinVersionCode { get; set; }

    public string? UpdateUrl { get; set; }

    public string? ChangeLog { get; set; }

    public string? ReviewVersionCode { get; set; }

    public bool ReviewState { get; set; }

    public bool CanLogin { get; set; }

    public bool CanRegister { get; set; }

    /// <summary>Whether this application version is the one under review.</summary>
    [JsonIgnore]
    public bool IsThisVersionInReview => ReviewState && string.Equals(ReviewVersionCode, Application.Version, StringComparison.Ordinal);
}
