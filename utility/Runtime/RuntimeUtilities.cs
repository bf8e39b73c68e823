namespace TavikUtility.Runtime;

/// <summary>The shared utilities, one nested static class per concern.</summary>
public static partial class RuntimeUtilities
{
}
