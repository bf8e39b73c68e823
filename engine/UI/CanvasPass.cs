using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The pipeline's last pass: every sorting canvas in order, its graphics in hierarchy order, clipped by masks and scroll views.</summary>
internal sealed class CanvasPass : IRenderPass
{
    private readonly UserInterface _ui;

    public CanvasPass(UserInterface ui)
    {
        _ui = ui;
    }

    public void Render(IRenderBackend backend)
    {
        var roots = _ui.SortingRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var root = canvas.RootCanvas;
            var state = new GraphicDrawState(root.RootScale, root.CanvasHeight, InheritedAlpha(canvas.Transform));
            Visit(backend, canvas.Transform, canvas, in state);
        }
    }

    private static void Visit(IRenderBackend backend, Transform node, Canvas sortingRoot, in GraphicDrawState parentState)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveSelf || !sceneObject.IsAlive)
        {
            return;
        }
        var state = parentState;
        var clip = false;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsAlive: true, Enabled: true } nested when !ReferenceEquals(nested, sortingRoot) && nested.OverrideSorting:
                    // Drawn in its own turn.
                    return;
                case CanvasGroup { IsAlive: true, Enabled: true } group:
                    state = state with { Alpha = (group.IgnoreParentGroups ? 1f : state.Alpha) * group.Alpha };
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.IsAlive && graphic.Enabled)
            {
                graphic.Draw(backend, in state);
            }
        }
        if (ClipOf(sceneObject, state) is { } rect)
        {
            backend.PushClip(rect);
            clip = true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(backend, children[i], sortingRoot, in state);
        }
        if (clip)
        {
            backend.PopClip();
        }
    }

    /// <summary>The clip a mask or scroll view on the object puts on its children, in screen pixels.</summary>
    internal static RenderRect? ClipOf(SceneObject sceneObject, in GraphicDrawState state)
    {
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectMask { IsAlive: true, Enabled: true } when sceneObject.Transform is RectTransform own:
                    return RectLayout.ToScreen(own, state.Scale, state.CanvasHeight);
                case ScrollRect { IsAlive: true, Enabled: true } scroll when scroll.ViewportRect is { } viewport:
                    return RectLayout.ToScreen(viewport, state.Scale, state.CanvasHeight);
            }
        }
        return null;
    }

    /// <summary>The alpha of the groups above a sorting canvas's object.</summary>
    internal static float InheritedAlpha(Transform node)
    {
        var alpha = 1f;
        for (var t = node.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsAlive: true, Enabled: true } group)
                {
                    alpha *= group.Alpha;
                    if (group.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }
        return alpha;
    }
}
