namespace ContentBuild;

/// <summary>A build step failed; the message is one line that says what to fix and never holds a secret.</summary>
public sealed class BuildException(string message, Exception? innerException = null) : Exception(message, innerException);
