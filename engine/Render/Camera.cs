using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>An orthographic camera: what it sees of the world is drawn into its viewport of the screen (or its target texture) before the canvases.</summary>
/// <remarks>
/// While active and enabled it is in the running engine's render pipeline; cameras draw in ascending
/// <see cref="Depth"/>. Its tag is its object's. It looks along its object's forward axis (+z); the view matrix flips
/// z so that the view looks down −z. Main thread only.
/// </remarks>
public sealed class Camera : SceneBehaviour
{
    [SerializeField] private float m_OrthographicSize = 5f;
    [SerializeField] private float m_NearClipPlane = 0.3f;
    [SerializeField] private float m_FarClipPlane = 1000f;
    [SerializeField] private ViewportRect m_Rect = ViewportRect.Full;
    [SerializeField] private CameraType m_CameraType = CameraType.Game;
    [SerializeField] private float m_Depth;
    [SerializeField] private bool m_ClearColour = true;
    [SerializeField] private Colour m_BackgroundColor = new(0.19f, 0.3f, 0.47f);
    [SerializeField] private int m_CullingMask = -1;
    private float? _aspect;
    private int _registerSerial;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    public float NearClipPlane
    {
        get => m_NearClipPlane;
        set => m_NearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => m_FarClipPlane;
        set => m_FarClipPlane = value;
    }

    /// <summary>The normalized viewport rectangle on the target (the screen unless <see cref="TargetTexture"/> is set).</summary>
    public ViewportRect Rect
    {
        get => m_Rect;
        set => m_Rect = value;
    }

    public CameraType CameraType
    {
        get => m_CameraType;
        set => m_CameraType = value;
    }

    /// <summary>Cameras draw lowest depth first.</summary>
    public float Depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    /// <summary>Whether the viewport is filled with <see cref="BackgroundColor"/> before drawing.</summary>
    public bool ClearColour
    {
        get => m_ClearColour;
        set => m_ClearColour = value;
    }

    public Colour BackgroundColor
    {
        get => m_BackgroundColor;
        set => m_BackgroundColor = value;
    }

    /// <summary>The object layers it draws, one bit per layer (bit n for layer n); all by default.</summary>
    public int CullingMask
    {
        get => m_CullingMask;
        set => m_CullingMask = value;
    }

    /// <summary>Where it draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The tag of the camera's object.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Width to height of the view: set explicitly, else the viewport's pixel ratio on its target (1 when the viewport has no height).</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } aspect)
            {
                return aspect;
            }
            var (width, height) = TargetSize;
            var w = m_Rect.Width * width;
            var h = m_Rect.Height * height;
            return h > 0f && w > 0f ? w / h : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Goes back to the aspect of the viewport.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The size in pixels of what it draws into.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { } texture ? (texture.Width, texture.Height)
        : Loop.EngineRuntime.Current is { } runtime ? (runtime.Screen.Width, runtime.Screen.Height) : (0, 0);

    /// <summary>World to view, from the object's position and rotation.</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrices.View(Transform.Position, Transform.Rotation, new Vec3(1f, 1f, -1f));

    /// <summary>View to clip space: the orthographic projection of <see cref="OrthographicSize"/>, <see cref="Aspect"/> and the clip planes; the identity when those describe no view.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            if (m_OrthographicSize * aspect == 0f || !float.IsFinite(m_OrthographicSize * aspect) || m_NearClipPlane == m_FarClipPlane)
            {
                return Matrix4x4.Identity;
            }
            return Matrices.Orthographic(m_OrthographicSize, aspect, m_NearClipPlane, m_FarClipPlane);
        }
    }

    internal int RegisterSerial => _registerSerial;

    private void OnSceneEnable()
    {
        if (Loop.EngineRuntime.Current is { } runtime)
        {
            _registerSerial = runtime.UserInterface.Pipeline.Register(this);
        }
    }

    private void OnSceneDisable()
    {
        Loop.EngineRuntime.Current?.UserInterface.Pipeline.Unregister(this);
    }
}
