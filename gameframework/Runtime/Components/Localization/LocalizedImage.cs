using Engine.Assets;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>An image widget whose sprite is loaded from the catalog under the asset key the dictionary gives.</summary>
/// <remarks>
/// Main thread only. The widget holds one catalog handle, released when a newer load replaces it and when the widget
/// is destroyed. Only the latest load counts: an older one that completes later is dropped and released. A failed load
/// (the catalog logs it) leaves no sprite. Per-language colours are authoring data and are not applied.
/// </remarks>
public class LocalizedImage : Image, ILocalizedCom
{
    /// <summary>Localize the sprite.</summary>
    public bool EnableImage = true;

    /// <summary>The dictionary key whose value is the sprite's asset key.</summary>
    public string LocalizationKey = string.Empty;

    [SerializeField]
    private Language m_SelectDisplayLanguage;

    [SerializeField]
    private ImageData m_OriginalImageData;

    /// <summary>Colours per language, kept for authoring.</summary>
    public List<ImageData> LocalizationData = [];

    private AssetHandle<Sprite>? _shown;
    private AssetHandle<Sprite>? _loading;

    public bool EnableLocalization => EnableImage;

    /// <summary>The editor's preview language; no effect at run time.</summary>
    public Language SelectDisplayLanguage
    {
        get => m_SelectDisplayLanguage;
        set => m_SelectDisplayLanguage = value;
    }

    /// <summary>The colour the widget had when it woke.</summary>
    public ImageData OriginalImageData => m_OriginalImageData;

    /// <summary>The engine's wake step: records the colour, registers and localizes.</summary>
    protected virtual void OnSceneWake()
    {
        m_OriginalImageData = new ImageData { Language = Language.Unspecified, Color = Color };
        LocalizedWidget.Wake(this);
    }

    /// <summary>The engine's destroy step: unregisters and releases the sprite's handles.</summary>
    protected virtual void OnSceneDestroy()
    {
        LocalizedWidget.Destroy(this);
        Release(ref _loading);
        Release(ref _shown);
    }

    public string GetLocalizationKey() => LocalizationKey;

    public string GetContent() => string.Empty;

    /// <summary>Starts loading the sprite named by the dictionary; it shows when the load completes, unless a newer load started.</summary>
    public void DoLocalize()
    {
        var component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        // A widget without a key keeps its authored sprite: no asset is ever named by an empty key.
        if (component is null || !EnableImage || string.IsNullOrEmpty(LocalizationKey))
        {
            return;
        }
        var key = component.GS(LocalizationKey);
        Release(ref _loading);
        var handle = AssetCatalog.Current.LoadAssetAsync<Sprite>(key);
        _loading = handle;
        handle.Completed += OnLoaded;
    }

    /// <summary>Sets <see cref="LocalizationKey"/> from the widget's place in the scene tree.</summary>
    public void GenerateLocalizationKey()
    {
        LocalizationKey = LocalizedWidget.KeyOf(Transform);
    }

    /// <inheritdoc cref="LocalizedText.GetPath"/>
    public static string GetPath(Transform? transform) => LocalizedWidget.GetPath(transform);

    private void OnLoaded(AssetHandle<Sprite> handle)
    {
        if (!ReferenceEquals(handle, _loading) || !IsAlive)
        {
            AssetCatalog.Current.Release(handle);
            return;
        }
        _loading = null;
        Release(ref _shown);
        if (handle.Status == AssetHandleStatus.Succeeded)
        {
            _shown = handle;
            Sprite = handle.Result;
        }
        else
        {
            AssetCatalog.Current.Release(handle);
            Sprite = null;
        }
    }

    private static void Release(ref AssetHandle<Sprite>? handle)
    {
        if (handle is not null)
        {
            AssetCatalog.Current.Release(handle);
            handle = null;
        }
    }

    /// <summary>One language's colour.</summary>
    [Serializable]
    public struct ImageData
    {
        public Language Language;

        public Colour Color;
    }
}
