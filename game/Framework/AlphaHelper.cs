using Engine.Logging;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Orvane.Tools;

/// <summary>Decides once, at wake, whether the device is a tablet, and on tablets fits the camera on its object to a 16:9 area with bars.</summary>
/// <remarks>An unknown density (0 or less) or a screen without height counts as not a tablet; a screen without height leaves the viewport as it is.</remarks>
public sealed class AlphaHelper : SceneBehaviour
{
    private const float TabletAspect = 1.7777778f;

    /// <summary>Whether the device counts as a tablet: a diagonal of at least 6.5 inches and a ratio below 1.6.</summary>
    public static bool isPad;

    public void OnSceneWake()
    {
        isPad = IsTablet(Screen.Width, Screen.Height, Screen.Dpi);
        Log.Info("相机适配 =========== ispad: " + (isPad ? "True" : "False"));
        if (GetComponent<Camera>() is { } camera)
        {
            FitCamera(camera);
        }
    }

    /// <summary>Sets the camera's viewport so the view keeps the reference aspect, with bars above and below or left and right.</summary>
    public static void FitCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        var reference = now();
        if (h <= 0f || w <= 0f || reference <= 0f)
        {
            return;
        }
        var x = (w / h) / reference;
        camera.Rect = x < 1f
            ? new ViewportRect(0f, (1f - x) / 2f, 1f, x)
            : new ViewportRect((1f - (1f / x)) / 2f, 0f, 1f / x, 1f);
    }

    /// <summary>The reference aspect: 16:9 on a tablet, else the screen's width to height (0 for a screen without height).</summary>
    public static float now() => isPad ? TabletAspect : Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 0f;

    internal static bool IsTablet(int width, int height, float dpi)
    {
        if (!(dpi > 0f) || height <= 0)
        {
            return false;
        }
        var inches = MathF.Sqrt(((float)width * width) + ((float)height * height)) / dpi;
        return inches >= 6.5f && (float)width / height < 1.6f;
    }
}
