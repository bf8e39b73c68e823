namespace HotUpdate.Tests;

/// <summary>The classes that start an in-process engine run; xUnit runs their tests one at a time.</summary>
public static class EngineCollection
{
    public const string Name = "Engine";
}
