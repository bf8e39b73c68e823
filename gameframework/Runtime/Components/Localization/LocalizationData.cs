namespace Tavik.Framework.Runtime.Localization;

/// <summary>A per-language list of values, offered to hot-update code.</summary>
[Serializable]
public class LocalizationData<T>
{
    public List<LocalizationSubData<T>> LocalizationSubDataList = [];
}
