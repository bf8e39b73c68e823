using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Window;

/// <summary>What a window takes of the frame settings: vertical sync at once, anti-aliasing when it opens.</summary>
/// <remarks>
/// A window's multisampling is fixed when it opens, so an anti-aliasing change applies at the next start: it is kept
/// in the settings store under <see cref="AntiAliasingKey"/>, read back before the next window opens. The window offers
/// 4x multisampling only, so every count above 0 opens with 4 samples; vertical sync is on (one blank per frame) for
/// every count above 0. Main thread only.
/// </remarks>
internal sealed class WindowConfiguration
{
    /// <summary>The settings-store key of the anti-aliasing the next window opens with.</summary>
    public const string AntiAliasingKey = "Window.AntiAliasing";

    private readonly int _openedAntiAliasing;
    private int _seenAntiAliasing;
    private bool _vSync;

    /// <param name="antiAliasing">The sample count the window opens with.</param>
    /// <param name="vSyncCount">The vertical sync count the window opens with.</param>
    public WindowConfiguration(int antiAliasing, int vSyncCount)
    {
        _openedAntiAliasing = antiAliasing;
        _seenAntiAliasing = antiAliasing;
        _vSync = vSyncCount > 0;
    }

    /// <summary>The flags to open the window with.</summary>
    public ConfigFlags OpenFlags =>
        ConfigFlags.ResizableWindow
        | (_vSync ? ConfigFlags.VSyncHint : 0)
        | (_openedAntiAliasing > 0 ? ConfigFlags.Msaa4xHint : 0);

    /// <summary>The configuration a window of <paramref name="runtime"/> opens with: the stored anti-aliasing (taken into the frame settings) and the current vertical sync.</summary>
    /// <remarks>A stored count the frame settings refuse (a hand-edited file) is logged and left out.</remarks>
    public static WindowConfiguration Load(EngineRuntime runtime)
    {
        var frame = runtime.FrameSettings;
        if (runtime.Settings.HasKey(AntiAliasingKey))
        {
            var stored = runtime.Settings.GetInt(AntiAliasingKey, frame.AntiAliasing);
            try
            {
                frame.AntiAliasing = stored;
            }
            catch (ArgumentOutOfRangeException)
            {
                Log.Warning($"The stored anti-aliasing {stored} ({AntiAliasingKey}) is not 0, 2, 4 or 8; the window opens without it.");
            }
        }
        return new WindowConfiguration(frame.AntiAliasing, frame.VSyncCount);
    }

    /// <summary>Takes this frame's settings before it is drawn: keeps an anti-aliasing change for the next start.</summary>
    /// <returns>The vertical sync to switch to, or null when it did not change.</returns>
    public bool? Follow(FrameSettings frame, SettingsFile store)
    {
        var antiAliasing = frame.AntiAliasing;
        if (antiAliasing != _seenAntiAliasing)
        {
            _seenAntiAliasing = antiAliasing;
            store.SetInt(AntiAliasingKey, antiAliasing);
            if (antiAliasing > 0 != _openedAntiAliasing > 0)
            {
                Log.Info($"Anti-aliasing {antiAliasing} applies at the next start: a window's multisampling is fixed when it opens.");
            }
        }
        var vSync = frame.VSyncCount > 0;
        if (vSync == _vSync)
        {
            return null;
        }
        _vSync = vSync;
        return vSync;
    }
}
