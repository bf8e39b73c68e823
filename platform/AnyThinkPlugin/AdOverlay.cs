using Engine.Scene;
using Engine.Time;
using Engine.UI;

namespace AnyThinkPlugin;

/// <summary>The full-screen "ad" a shown ad draws: engine UI objects with a countdown and a close button.</summary>
/// <remarks>
/// Lives on the overlay's canvas object (<see cref="ObjectName"/>), above every other canvas. It counts down in
/// unscaled time, so a paused game still lets the ad end; the close button ends the ad at any time and removes the
/// overlay. Runs on the main thread; the reports it causes go to the network's callback thread.
/// </remarks>
public sealed class AdOverlay : SceneBehaviour
{
    /// <summary>The overlay canvas object's name; its close button is at <c>ObjectName + "/Close"</c>.</summary>
    public const string ObjectName = "AdOverlay";

    private const string Layout = """
        {"objects":[
          {"name":"AdOverlay","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},"components":[
             {"type":"Engine.UI.Canvas, Engine","fields":{"m_SortingOrder":30000}},
             {"type":"Engine.UI.GraphicRaycaster, Engine"}],
           "children":[
             {"name":"Ad","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
              "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":0.08,"G":0.1,"B":0.16,"A":0.96}}}]},
             {"name":"Countdown","rect":{"anchorMin":{"X":0.5,"Y":0.5},"anchorMax":{"X":0.5,"Y":0.5},"sizeDelta":{"X":600,"Y":80}},
              "components":[{"type":"Engine.UI.Text, Engine","fields":{"m_Text":"","m_FontSize":40,"m_Alignment":"MiddleCenter","m_RaycastTarget":false,"m_Color":{"R":1,"G":1,"B":1,"A":1}}}]},
             {"name":"Close","rect":{"anchorMin":{"X":1,"Y":1},"anchorMax":{"X":1,"Y":1},"pivot":{"X":1,"Y":1},"anchoredPosition":{"X":-24,"Y":-24},"sizeDelta":{"X":120,"Y":56}},
              "components":[
                {"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":0.85,"G":0.85,"B":0.85,"A":1}}},
                {"type":"Engine.UI.Button, Engine"}],
              "children":[
                {"name":"Label","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
                 "components":[{"type":"Engine.UI.Text, Engine","fields":{"m_Text":"关闭","m_FontSize":28,"m_Alignment":"MiddleCenter","m_RaycastTarget":false,"m_Color":{"R":0.1,"G":0.1,"B":0.1,"A":1}}}]}]}]}]}
        """;

    private static readonly Lazy<SceneFile> s_layout = new(() => SceneFile.Parse(Layout, "ad overlay"));

    private Text? _countdown;
    private double _remaining;
    private bool _ended;
    private bool _closed;
    private Action _onEnded = static () => { };
    private Action<bool> _onClosed = static _ => { };

    public ATAdKind Kind { get; private set; }

    public string PlacementId { get; private set; } = "";

    /// <summary>Whether the ad has played to its end (for a rewarded video: earned its reward).</summary>
    public bool Ended => _ended;

    /// <summary>Opens an overlay for a shown ad.</summary>
    /// <param name="kind">The kind of ad shown.</param>
    /// <param name="placementId">The placement shown.</param>
    /// <param name="duration">How long the ad plays before it ends.</param>
    /// <param name="onEnded">Called once when the countdown ends.</param>
    /// <param name="onClosed">Called once when the close button is used, with whether the ad had ended.</param>
    internal static AdOverlay Open(ATAdKind kind, string placementId, TimeSpan duration, Action onEnded, Action<bool> onClosed)
    {
        var root = SceneFile.Instantiate(s_layout.Value, SceneManager.ActiveScene, null)[0];
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Kind = kind;
        overlay.PlacementId = placementId;
        overlay._remaining = Math.Max(0, duration.TotalSeconds);
        overlay._onEnded = onEnded;
        overlay._onClosed = onClosed;
        overlay._countdown = root.Transform.Find("Countdown")?.SceneObject.GetComponent<Text>();
        root.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.OnClick.AddListener(overlay.Close);
        overlay.ShowRemaining();
        return overlay;
    }

    private void OnSceneUpdate()
    {
        if (_ended || _closed)
        {
            return;
        }
        _remaining -= GameTime.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            _ended = true;
            _onEnded();
        }
        ShowRemaining();
    }

    private void ShowRemaining()
    {
        if (_countdown is not null)
        {
            _countdown.Content = _ended ? "广告已播完" : $"广告 {Math.Ceiling(_remaining):0}";
        }
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Destroy(SceneObject);
        _onClosed(_ended);
    }
}
