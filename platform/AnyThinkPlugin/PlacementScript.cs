namespace AnyThinkPlugin;

/// <summary>What the stand-in network does for one placement.</summary>
public sealed class PlacementScript
{
    public AdLoadOutcome Load { get; set; } = AdLoadOutcome.Fill;

    /// <summary>How long the network takes to answer a load; reports wait that long on the callback thread.</summary>
    public TimeSpan LoadLatency { get; set; } = TimeSpan.Zero;

    public AdShowOutcome Show { get; set; } = AdShowOutcome.Play;

    /// <summary>How long a shown ad plays (in unscaled engine time) before it ends and, for rewarded videos, rewards.</summary>
    public TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(5);

    public string ErrorCode { get; set; } = "4001";

    public string ErrorMessage { get; set; } = "no fill";
}
