namespace Tavik.Framework.Runtime.Localization;

/// <summary>One language's value of a <see cref="LocalizationData{T}"/>.</summary>
[Serializable]
public class LocalizationSubData<T>
{
    public Language Language;

    public T? Value;
}
