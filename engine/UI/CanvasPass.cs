using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The pipeline's last pass: every sorting canvas in order, its graphics in hierarchy order, clipped by masks and scroll views.</summary>
internal sealed class CanvasPass : IRenderPass
{
    private readonly UserInterface _ui;
    private RenderRect? _activeClip;

    public CanvasPass(UserInterface ui)
    {
        _ui = ui;
    }

    public void Render(IRenderBackend backend)
    {
        // The back end starts each frame without a clip.
        _activeClip = null;
        var roots = _ui.SortingRoots();
        for (var i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            var root = canvas.RootCanvas;
            var state = new GraphicDrawState(root.RootScale, root.CanvasHeight, InheritedAlpha(canvas.Transform));
            Visit(backend, canvas.Transform, canvas, in state, null);
        }
        UseClip(backend, null);
    }

    /// <summary>Puts the scissor in force for the next graphic; it changes only when the clip does, so graphics under one mask share it.</summary>
    private void UseClip(IRenderBackend backend, RenderRect? clip)
    {
        if (clip == _activeClip)
        {
            return;
        }
        if (_activeClip is not null)
        {
            backend.PopClip();
        }
        if (clip is { } rect)
        {
            backend.PushClip(rect);
        }
        _activeClip = clip;
    }

    private void Visit(IRenderBackend backend, Transform node, Canvas sortingRoot, in GraphicDrawState parentState, RenderRect? clip)
    {
        var sceneObject = node.SceneObject;
        if (!sceneObject.ActiveSelf || !sceneObject.IsAlive)
        {
            return;
        }
        var state = parentState;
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
                UseClip(backend, graphic.Maskable ? clip : null);
                graphic.Draw(backend, in state);
            }
        }
        if (ClipOf(sceneObject, state) is { } rect)
        {
            clip = clip is { } outer ? outer.Intersect(rect) : rect;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(backend, children[i], sortingRoot, in state, clip);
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
