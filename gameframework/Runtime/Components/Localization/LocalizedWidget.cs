using Engine.Scene;
using Engine.Tasks;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>The registration shared by the localized widgets: with the localization component from wake to destruction.</summary>
/// <remarks>Main thread only.</remarks>
internal static class LocalizedWidget
{
    /// <summary>Registers the widget and localizes it now; without a registered component, waits for one and does both after its launch.</summary>
    public static void Wake<TWidget>(TWidget widget) where TWidget : SceneBehaviour, ILocalizedCom
    {
        var component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        if (component is not null)
        {
            component.RegisterLocalizedCom(widget);
            widget.DoLocalize();
            return;
        }
        WaitForComponentAsync(widget).Forget();
    }

    public static void Destroy(ILocalizedCom widget)
    {
        TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>()?.RemoveLocalizedCom(widget);
    }

    /// <summary>The scene path of a transform: "" for none, else its parent's path, "/" and its name.</summary>
    public static string GetPath(Transform? transform) =>
        transform is null ? string.Empty : GetPath(transform.Parent) + "/" + transform.SceneObject.Name;

    /// <summary>The key of a widget from its place in the scene tree, without the template-editing canvas or leading slashes.</summary>
    public static string KeyOf(Transform transform) =>
        GetPath(transform).Replace("/Canvas (Environment)", string.Empty, StringComparison.Ordinal).TrimStart('/');

    private static async Task WaitForComponentAsync<TWidget>(TWidget widget) where TWidget : SceneBehaviour, ILocalizedCom
    {
        var token = widget.DestroyCancellationToken;
        LocalizationComponent? component = null;
        try
        {
            await EngineTasks.WaitUntil(() => (component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>()) is not null, token);
            component!.RegisterLocalizedCom(widget);
            await component.Launched.WaitAsync(token).ConfigureAwait(true);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception) when (component is not null && component.Launched.IsFaulted)
        {
            // A failed launch was reported by its own task; the widget still shows what the dictionary holds.
        }
        if (widget.IsAlive)
        {
            widget.DoLocalize();
        }
    }
}
