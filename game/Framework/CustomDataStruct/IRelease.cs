namespace Tavik.Game.Framework.CustomDataStruct;

/// <summary>An object that returns itself (and what it holds) to its pool.</summary>
public interface IRelease
{
    /// <summary>Gives the object back; a second call before it is taken again does nothing.</summary>
    void Release();
}
