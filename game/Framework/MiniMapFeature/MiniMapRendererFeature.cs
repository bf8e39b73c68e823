using Engine.Logging;
using Engine.Mathematics;
using Engine.Render;

namespace Orvane.Framework;

/// <summary>The minimap's renderer feature: while the minimap is on, it queues a pass that redraws the minimap's renderers into the minimap texture for the main game camera.</summary>
/// <remarks>Add it to the pipeline's renderer (<see cref="FeatureRenderer.AddFeature"/>); main thread only.</remarks>
public sealed partial class MiniMapRendererFeature : RendererFeature
{
    /// <summary>The feature's settings; set before the feature is added.</summary>
    public MiniMapRenderSettings Settings = new();

    private MiniMapRenderPass? _miniMapRenderPass;
    private bool _manualStarted;

    /// <summary>Whether the minimap is on.</summary>
    public bool IsMinimapOn => _manualStarted;

    /// <summary>The pass, once the creation step ran.</summary>
    internal MiniMapRenderPass? Pass => _miniMapRenderPass;

    public override void Create()
    {
        _miniMapRenderPass = new MiniMapRenderPass(Settings);
    }

    public override void AddRenderPasses(FeatureRenderer renderer, Camera camera)
    {
        if (_manualStarted && Settings.miniMapTexture is not null && camera.CameraType == CameraType.Game && _miniMapRenderPass is { } pass)
        {
            renderer.EnqueuePass(pass);
        }
    }

    public override void SetupRenderPasses(FeatureRenderer renderer, Camera camera)
    {
        base.SetupRenderPasses(renderer, camera);
        _miniMapRenderPass?.ConfigureInput(PassInput.None);
    }

    /// <summary>Sorts <paramref name="renderers"/> in place and hands them to the pass.</summary>
    public void UpdateRenderers(Renderer[] renderers)
    {
        NoGcSortRender.QuickSort(renderers);
        _miniMapRenderPass?.SetRenderers(renderers);
    }

    /// <summary>Sends the minimap's view: an eye at <paramref name="position"/> turned by <paramref name="rotation"/>, <paramref name="orthoSize"/> half-high, <paramref name="aspect"/> wide to high, between the clip planes.</summary>
    public void UpdateCameraParameters(Vec3 position, Rotation rotation, float orthoSize, float aspect, float nearClip, float farClip)
    {
        if (_miniMapRenderPass is null)
        {
            Log.Warning("多次调用了InitCameraParameters方法，不应该多次调用该方法！！！");
            return;
        }
        _miniMapRenderPass.UpdateCameraParameters(position, rotation, orthoSize, aspect, nearClip, farClip);
    }

    /// <summary>Switches the minimap on or off.</summary>
    public void SetMinimapPassState(bool enable) => _manualStarted = enable;
}
