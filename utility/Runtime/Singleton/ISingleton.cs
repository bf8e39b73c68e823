namespace TavikUtility.Runtime;

/// <summary>The initialisation contract of plain singletons.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}
