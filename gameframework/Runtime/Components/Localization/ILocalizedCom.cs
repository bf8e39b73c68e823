namespace Tavik.Framework.Runtime.Localization;

/// <summary>A widget that localizes itself; the localization component calls <see cref="DoLocalize"/> on every language change.</summary>
/// <remarks>Main thread only.</remarks>
public interface ILocalizedCom
{
    /// <summary>Whether the widget localizes its main content (its text or its sprite).</summary>
    bool EnableLocalization { get; }

    /// <summary>The dictionary key of the widget's content.</summary>
    string GetLocalizationKey();

    /// <summary>The widget's current content text (the empty text for an image).</summary>
    string GetContent();

    /// <summary>Applies the current language of the registered localization component.</summary>
    void DoLocalize();
}
