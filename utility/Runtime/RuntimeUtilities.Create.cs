namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Makes objects of a type known at run time.</summary>
    public static class Create
    {
        /// <summary>"" for the text type; otherwise a new instance through the public parameterless constructor (a value type's default).</summary>
        /// <exception cref="MissingMethodException">The type has no public parameterless constructor.</exception>
        public static object CreateInstance(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return type == typeof(string) ? "" : Activator.CreateInstance(type)!;
        }
    }

    /// <summary>Authoring-editor data-asset tools; nothing happens in a player.</summary>
    public static class DataAssetHelper
    {
        public static object? AddDataAsset<T>(T asset) where T : class => null;

        public static object? AddDataAsset(object asset, Type type) => null;
    }

    /// <summary>Authoring-editor asset database tools; nothing happens in a player.</summary>
    public static class AssetDatabaseHelper
    {
        public static void SaveAssets()
        {
        }
    }
}
