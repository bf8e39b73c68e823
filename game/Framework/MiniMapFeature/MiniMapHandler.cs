using System.Collections;
using System.Reflection;
using Engine.Mathematics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Orvane.Framework;

/// <summary>Shows and hides the minimap, moves and zooms its view, and rebuilds the list of renderers it draws.</summary>
/// <remarks>
/// At wake it looks for the last <see cref="MiniMapRendererFeature"/> of the current pipeline's renderer. Without one,
/// every operation but the show flag does nothing and <see cref="GetMiniMapTexture"/> gives null. Main thread only.
/// </remarks>
public sealed class MiniMapHandler : SceneBehaviour
{
    private MiniMapRendererFeature? _miniMapRendererFeature;
    [SerializeField] private float _orthographicSize = 1f;
    [SerializeField] private float _nearClip = 0.3f;
    [SerializeField] private float _farClip = 1000f;
    /// <summary>Width to height of the minimap view; set when the minimap is shown.</summary>
    [SerializeField] public float aspect = -1f;
    private Transform? _miniMapRoot;
    private bool _needUpdateRenderers;

    /// <summary>The feature found at wake, or null.</summary>
    public MiniMapRendererFeature? Feature => _miniMapRendererFeature;

    public void OnSceneWake()
    {
        if (RenderPipeline.Current is not { Renderer: { } renderer })
        {
            return;
        }
        var property = renderer.GetType().GetProperty("rendererFeatures", BindingFlags.Instance | BindingFlags.NonPublic);
        if (property?.GetValue(renderer) is not IEnumerable features)
        {
            return;
        }
        foreach (var feature in features)
        {
            if (feature is MiniMapRendererFeature miniMap)
            {
                _miniMapRendererFeature = miniMap;
            }
        }
    }

    public void OnSceneUpdate()
    {
        if (!_needUpdateRenderers || _miniMapRendererFeature is null || _miniMapRoot is not { IsAlive: true } root)
        {
            return;
        }
        _miniMapRendererFeature.UpdateRenderers(root.SceneObject.GetComponentsInChildren<Renderer>());
        _needUpdateRenderers = false;
    }

    /// <summary>Shows the minimap for the renderers under <paramref name="miniMapRoot"/> with a view <paramref name="cameraAspect"/> wide to high, or hides it; the handler's object follows the flag.</summary>
    public void ShowOrHideMinimap(bool isShow, Transform? miniMapRoot, float cameraAspect)
    {
        if (isShow)
        {
            _miniMapRoot = miniMapRoot;
            if (_miniMapRendererFeature is not null)
            {
                aspect = cameraAspect;
                _miniMapRendererFeature.SetMinimapPassState(true);
                // The view so far was built with the old aspect; send it again so no frame shows it.
                SendViewParameters(Transform.Position);
            }
        }
        else
        {
            _miniMapRendererFeature?.SetMinimapPassState(false);
        }
        SceneObject.SetActive(isShow);
    }

    /// <summary>Moves the minimap's view to <paramref name="pos"/> at once.</summary>
    public void UpdatePosition(Vec3 pos)
    {
        Transform.Position = pos;
        if (_miniMapRendererFeature is not null)
        {
            SendViewParameters(pos);
        }
    }

    /// <summary>Changes the minimap's zoom: half the view's height in world units.</summary>
    public void UpdateOrthographicSize(float orthographicSize)
    {
        _orthographicSize = orthographicSize;
        if (_miniMapRendererFeature is not null)
        {
            SendViewParameters(Transform.Position);
        }
    }

    /// <summary>Moves the minimap's view to <paramref name="pos"/> over <paramref name="duration"/> seconds; a move still running is stopped first.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The duration is negative or not a number.</exception>
    public void UpdateCameraPositionByTime(Vec3 pos, float duration)
    {
        if (_miniMapRendererFeature is null)
        {
            return;
        }
        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A move takes a finite number of seconds, 0 or more.");
        }
        Tweens.Kill(Transform);
        Tweens.Vector(Transform, Transform.Position, pos, TimeSpan.FromSeconds(duration), UpdatePosition);
    }

    /// <summary>The minimap texture, or null without a feature.</summary>
    public RenderTexture? GetMiniMapTexture() => _miniMapRendererFeature?.Settings.miniMapTexture;

    /// <summary>Asks for the renderer list to be rebuilt at the next frame.</summary>
    public void NeedUpdateRenderers() => _needUpdateRenderers = true;

    private void SendViewParameters(Vec3 position) =>
        _miniMapRendererFeature!.UpdateCameraParameters(position, Transform.Rotation, _orthographicSize, aspect, _nearClip, _farClip);
}
