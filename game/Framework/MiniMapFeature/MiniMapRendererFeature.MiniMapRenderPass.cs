using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Render;

namespace Orvane.Framework;

public sealed partial class MiniMapRendererFeature
{
    /// <summary>Redraws the minimap's renderers into the minimap texture from the minimap's own orthographic view, then gives the camera its matrices back.</summary>
    public sealed class MiniMapRenderPass : RendererPass
    {
        private readonly RenderTexture? _miniMapTexture;
        private Matrix4x4 _viewMatrix = Matrix4x4.Identity;
        private Matrix4x4 _projectionMatrix = Matrix4x4.Identity;
        private Renderer[]? _renderers;
        private readonly Vec3 _calViewScale;

        public MiniMapRenderPass(MiniMapRenderSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            _calViewScale = new Vec3(1f, 1f, -1f);
            RenderPassEvent = settings.renderPassEvent;
            _miniMapTexture = settings.miniMapTexture;
        }

        /// <summary>The view matrix last computed.</summary>
        public Matrix4x4 ViewMatrix => _viewMatrix;

        /// <summary>The projection matrix last computed.</summary>
        public Matrix4x4 ProjectionMatrix => _projectionMatrix;

        public void SetRenderers(Renderer[] renderers) => _renderers = renderers;

        /// <summary>Computes the view and projection; a view with no area or depth is refused with a warning and the previous matrices stay.</summary>
        public void UpdateCameraParameters(Vec3 position, Rotation rotation, float orthoSize, float aspect, float nearClip, float farClip)
        {
            var width = orthoSize * aspect;
            if (width == 0f || !float.IsFinite(width) || nearClip == farClip || !float.IsFinite(nearClip) || !float.IsFinite(farClip))
            {
                Log.Warning(FormattableString.Invariant($"The minimap view of size {orthoSize}, aspect {aspect} and clip planes {nearClip} to {farClip} has no area or depth; the previous view stays."));
                return;
            }
            _viewMatrix = Matrices.View(position, rotation, _calViewScale);
            _projectionMatrix = Matrices.Orthographic(orthoSize, aspect, nearClip, farClip);
        }

        public override void Execute(RenderContext context, Camera camera)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(camera);
            if (camera.Tag != "MainCamera" || _renderers is not { Length: > 0 } renderers)
            {
                return;
            }
            var buffer = context.CommandBuffers.Get("MiniMapRenderPass");
            buffer.BeginSample("MiniMapCustomRenderPass");
            buffer.SetRenderTarget(_miniMapTexture);
            buffer.ClearRenderTarget(clearDepth: true, clearColour: true, new Colour(0f, 0f, 0f, 0f));
            var cameraView = camera.WorldToCameraMatrix;
            var cameraProjection = camera.ProjectionMatrix;
            buffer.SetViewProjectionMatrices(_viewMatrix, _projectionMatrix);
            for (var i = 0; i < renderers.Length; i++)
            {
                // Destroyed renderers and ones without a material are skipped; the others still draw.
                if (renderers[i] is { IsAlive: true, SharedMaterial: { } material } renderer)
                {
                    buffer.DrawRenderer(renderer, material, 0, 0);
                }
            }
            buffer.SetViewProjectionMatrices(cameraView, cameraProjection);
            buffer.EndSample("MiniMapCustomRenderPass");
            context.ExecuteCommandBuffer(buffer);
            buffer.Clear();
            context.CommandBuffers.Release(buffer);
        }
    }
}
