using Engine.Scene;
using Engine.Tasks;
using Tavik.Framework.Runtime.Base;

namespace Tavik.Framework.Runtime.Localization;

/// <summary>The registration shared by the localized widgets: with the localization component from wake to destruction.</summary>
/// <remarks>Main thread only.</remarks>
internal static class LocalizedWidget
{
    /// <summary>Registers the widget and localizes it: now when the component has launched, else once its launch has ended.</summary>
    /// <remarks>Without a registered component the widget waits for one, then registers and localizes after its launch.</remarks>
    public static void Wake<TWidget>(TWidget widget) where TWidget : SceneBehaviour, ILocalizedCom
    {
        var component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>();
        if (component is not null)
        {
            component.RegisterLocalizedCom(widget);
            if (component.Launched.IsCompleted)
            {
                widget.DoLocalize();
                return;
            }
        }
        LocalizeAfterLaunchAsync(widget, component).Forget();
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

    private static async Task LocalizeAfterLaunchAsync<TWidget>(TWidget widget, LocalizationComponent? component) where TWidget : SceneBehaviour, ILocalizedCom
    {
        var token = widget.DestroyCancellationToken;
        try
        {
            // Frame waits keep the whole wait on the main thread, so the widget localizes in the frame the launch ends.
            if (component is null)
            {
                await EngineTasks.WaitUntil(() => (component = TavikFrameworkComponent.GetFrameworkComponent<LocalizationComponent>()) is not null, token);
                component!.RegisterLocalizedCom(widget);
            }
            var launched = component.Launched;
            await EngineTasks.WaitUntil(() => launched.IsCompleted, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        if (widget.IsAlive)
        {
            widget.DoLocalize();
        }
    }
}
