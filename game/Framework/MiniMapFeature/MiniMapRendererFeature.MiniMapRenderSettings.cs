using Engine.Render;

namespace Orvane.Framework;

public sealed partial class MiniMapRendererFeature
{
    /// <summary>Where in the frame the minimap pass runs and which texture receives it.</summary>
    public sealed class MiniMapRenderSettings
    {
        /// <summary>When the pass runs; after the main camera's renderers by default.</summary>
        public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;

        /// <summary>The texture the minimap is drawn into; without one the pass is never queued.</summary>
        public RenderTexture? miniMapTexture;
    }
}
