namespace Engine.Tests;

/// <summary>Scene file texts for tests, built by concatenation so JSON braces need no escaping.</summary>
internal static class SceneText
{
    /// <summary>One object named <paramref name="name"/> with one component of <paramref name="componentType"/> and the given fields object.</summary>
    public static string OneComponent(string name, Type componentType, string fields) =>
        "{\"objects\":[{\"name\":\"" + name + "\",\"components\":[{\"type\":\"" + componentType.AssemblyQualifiedName + "\",\"fields\":" + fields + "}]}]}";
}
