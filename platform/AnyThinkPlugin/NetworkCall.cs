namespace AnyThinkPlugin;

/// <summary>One call the plug-in received: the method, the placement id and the extras or argument it was given.</summary>
public sealed record NetworkCall(string Method, string? PlacementId = null, IReadOnlyDictionary<string, object>? Extras = null, object? Argument = null);
