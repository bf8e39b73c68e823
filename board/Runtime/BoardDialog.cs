using System.Globalization;
using Engine.Logging;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using TavikUtility.Runtime;
using WebView;

namespace Board.Runtime;

/// <summary>
/// The notice board dialog: notices in tabs by the group before "|" in their titles, the chosen tab's items in a
/// scrollable sub bar, red points on unread notices, and the chosen notice's page in an embedded web view.
/// </summary>
/// <remarks>
/// Main thread only. Read marks are settings-store entries named by the notice id (integer 1). The client is made on
/// first use from the game name, address and time-out of that moment; later changes of those three do not reach it.
/// </remarks>
public class BoardDialog : SceneBehaviour
{
    private const string RedPointName = "RedPoint";
    private const string LoadFailedName = "LoadFailed";

    /// <summary>Shown in place of the notices when a refresh failed and there are none to show.</summary>
    internal const string LoadFailedText = "公告加载失败，请稍后重试";

    private static readonly TimeSpan s_showDuration = TimeSpan.FromSeconds(0.4);

    [SerializeField] private string m_GameName = "";
    [SerializeField] private DeviceLanguage m_CurrentLanguage = DeviceLanguage.ChineseSimplified;
    [SerializeField] private string m_HostUrl = "http://127.0.0.1/boardRequest";
    [SerializeField] private string m_Channel = "";
    [SerializeField] private int m_timeOut = 10;
    [SerializeField] private SceneFile? m_NavigationBarTemplate = null;
    [SerializeField] private SceneFile? m_SubNavigationBarTemplate = null;
    private BoardSystem? _boardSystem;
    [SerializeField] private Transform? m_NavigationBar = null;
    [SerializeField] private RectTransform? m_WebViewTransform = null;
    private EmbeddedWebView? m_CurrentWebView;
    [SerializeField] private ScrollRect? m_SubNavigationBar = null;
    [SerializeField] private string m_DefaultNavigationBarName = "公告";
    private readonly Dictionary<string, List<int>> m_TitlesDic = new(StringComparer.Ordinal);
    private int m_CurrentBoardID;
    private int _webViewVersion;
    private SceneObject? _loadFailed;

    public string GameName
    {
        get => m_GameName;
        set => m_GameName = value;
    }

    public string HostUrl
    {
        get => m_HostUrl;
        set => m_HostUrl = value;
    }

    public string Channel
    {
        get => m_Channel;
        set => m_Channel = value;
    }

    /// <summary>The request time-out in seconds.</summary>
    public int TimeOut
    {
        get => m_timeOut;
        set => m_timeOut = value;
    }

    /// <summary>The embedded web view shown, or null.</summary>
    public EmbeddedWebView? CurrentWebView => m_CurrentWebView;

    /// <summary>The group names and the notice ids seen in each; ids are never removed.</summary>
    public IReadOnlyDictionary<string, List<int>> TitlesDic => m_TitlesDic;

    /// <summary>The dialog's client, made on first use.</summary>
    public BoardSystem m_BoardSystem => _boardSystem ??= new BoardSystem(m_GameName, m_HostUrl, m_timeOut);

    /// <summary>Sets the language of title requests.</summary>
    public void SetCurrentLanguage(DeviceLanguage lan) => m_CurrentLanguage = lan;

    /// <summary>The cached detail of the notice shown, or null.</summary>
    public BoardDetail? GetCurrentBoard() =>
        m_CurrentBoardID != 0 && m_BoardSystem.Details.TryGetValue(m_CurrentBoardID, out var detail) ? detail : null;

    /// <summary>Starts a refresh without waiting for it (a failure is logged and keeps the tabs), then activates the dialog.</summary>
    public void RequestAndShow()
    {
        _ = RequestLoggedAsync();
        SceneObject.SetActive(true);
    }

    /// <summary>Refreshes the titles, then tells whether any notice is new.</summary>
    /// <exception cref="BoardException">The refresh failed.</exception>
    public async Task<bool> CheckNew()
    {
        await Request();
        return m_BoardSystem.HasNewBoard;
    }

    /// <summary>Shows a tab's red point exactly when one of its listed notices is unread; a tab without a red point or group entry keeps its state.</summary>
    public void SetTitleRedPoint(string key, SceneObject tabObject)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(tabObject);
        var redPoint = tabObject.Transform.Find(RedPointName);
        if (redPoint is null || !m_TitlesDic.TryGetValue(key, out var ids))
        {
            return;
        }
        var listed = m_BoardSystem.Titles.Select(t => t.id).ToHashSet();
        redPoint.SceneObject.SetActive(ids.Any(id => listed.Contains(id) && !IsRead(id)));
    }

    /// <summary>Logs a message of the shown page: the raw text, its path, its scheme, then each argument as key-value.</summary>
    public virtual void WebViewOnOnMessageReceived(EmbeddedWebView webView, WebViewMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Log.Info(Printable(message.RawMessage));
        Log.Info(Printable(message.Path));
        Log.Info(Printable(message.Scheme));
        foreach (var (key, value) in message.Args)
        {
            Log.Info(Printable(key) + "-" + Printable(value));
        }
    }

    /// <summary>Shows a notice: marks it read, then loads its page in a new web view; it goes on across frames and reports nothing.</summary>
    public virtual void RefreshWebView(BoardTitle boardTitle, SceneObject itemObject)
    {
        ArgumentNullException.ThrowIfNull(boardTitle);
        ArgumentNullException.ThrowIfNull(itemObject);
        _ = ShowNoticeAsync(boardTitle, itemObject);
    }

    private void OnSceneDisable()
    {
        _boardSystem?.CancelWebRequest();
        ClearWebView();
    }

    private async Task Request()
    {
        var client = m_BoardSystem;
        client.ResetLastRequestTime();
        await client.BoardRequest(m_Channel, 0, m_CurrentLanguage, RefreshNavigationBar);
        client.UpdateLastRequestTime();
    }

    private async Task RequestLoggedAsync()
    {
        try
        {
            await Request();
        }
        catch (Exception exception)
        {
            // Nobody awaits this refresh: whatever ends it must reach the log, not an unobserved task.
            Log.Error("The notice board cannot be refreshed: " + exception.Message);
            ShowLoadFailed();
        }
    }

    /// <summary>Says in the dialog that the notices could not be loaded, unless earlier notices are still shown.</summary>
    private void ShowLoadFailed()
    {
        if (m_BoardSystem.Titles.Count > 0)
        {
            return;
        }
        if (!EngineObject.Alive(_loadFailed))
        {
            var parent = m_WebViewTransform is { IsAlive: true } page ? page : Transform;
            _loadFailed = new SceneObject(LoadFailedName, withRectTransform: true);
            var rect = (RectTransform)_loadFailed.Transform;
            rect.SetParent(parent);
            rect.AnchorMin = Vec2.Zero;
            rect.AnchorMax = Vec2.One;
            rect.OffsetMin = Vec2.Zero;
            rect.OffsetMax = Vec2.Zero;
            var text = _loadFailed.AddComponent<Text>();
            text.Content = LoadFailedText;
            text.FontSize = 22;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Colour(0.3f, 0.3f, 0.3f);
            text.RaycastTarget = false;
        }
        _loadFailed!.SetActive(true);
    }

    private void RefreshNavigationBar()
    {
        if (EngineObject.Alive(_loadFailed))
        {
            _loadFailed!.SetActive(false);
        }
        if (m_NavigationBar is null || !m_NavigationBar.IsAlive)
        {
            Log.Error("The notice board dialog has no navigation bar; the tabs are not shown.");
            return;
        }
        DestroyChildren(m_NavigationBar);
        var groups = new List<string>();
        foreach (var title in m_BoardSystem.Titles)
        {
            var group = GroupOf(title.title!);
            if (group is null)
            {
                continue;
            }
            if (!groups.Contains(group))
            {
                groups.Add(group);
            }
            if (group.Length > 0)
            {
                if (!m_TitlesDic.TryGetValue(group, out var ids))
                {
                    ids = [];
                    m_TitlesDic.Add(group, ids);
                }
                if (!ids.Contains(title.id))
                {
                    ids.Add(title.id);
                }
            }
        }
        var toggleGroup = m_NavigationBar.SceneObject.GetComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        foreach (var group in groups)
        {
            var tab = Build(m_NavigationBarTemplate, m_NavigationBar, "tab");
            if (tab is null)
            {
                return;
            }
            Place(tab, groups.IndexOf(group), horizontal: true);
            if (tab.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Content = group.Length == 0 ? m_DefaultNavigationBarName : group;
            }
            if (Join(tab, toggleGroup) is { } toggle)
            {
                var key = group;
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (on)
                    {
                        Log.Info("显示 " + key);
                        RefreshSubNavigationBar(key);
                    }
                });
                toggles.Add(toggle);
            }
            SetTitleRedPoint(group, tab);
        }
        Settle(toggleGroup, toggles);
    }

    private void RefreshSubNavigationBar(string titlePrefix)
    {
        var content = m_SubNavigationBar?.Content;
        if (content is null || !content.IsAlive)
        {
            Log.Error("The notice board dialog has no sub bar content; the items are not shown.");
            return;
        }
        DestroyChildren(content);
        var toggleGroup = content.SceneObject.GetComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var count = 0;
        foreach (var title in m_BoardSystem.Titles)
        {
            var text = title.title!;
            string labelText;
            if (titlePrefix.Length == 0)
            {
                if (text.Contains('|'))
                {
                    continue;
                }
                labelText = text;
            }
            else if (text.StartsWith(titlePrefix + "|", StringComparison.Ordinal))
            {
                labelText = text[(titlePrefix.Length + 1)..];
            }
            else
            {
                continue;
            }
            var item = Build(m_SubNavigationBarTemplate, content, "item");
            if (item is null)
            {
                return;
            }
            var itemHeight = Place(item, count++, horizontal: false);
            content.SizeDelta = content.SizeDelta with { Y = count * itemHeight };
            if (item.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } label)
            {
                label.Content = labelText;
            }
            if (Join(item, toggleGroup) is { } toggle)
            {
                var shown = title;
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (on)
                    {
                        Log.Info("显示子项 " + shown.title);
                        RefreshWebView(shown, item);
                    }
                });
                toggles.Add(toggle);
            }
            item.Transform.Find(RedPointName)?.SceneObject.SetActive(!IsRead(title.id));
        }
        Settle(toggleGroup, toggles);
    }

    private async Task ShowNoticeAsync(BoardTitle boardTitle, SceneObject itemObject)
    {
        if (itemObject.Transform.Find(RedPointName) is { } redPoint)
        {
            PersistentSettings.SetInt(ReadMarkKey(boardTitle.id), 1);
            redPoint.SceneObject.SetActive(false);
            if (GroupOf(boardTitle.title ?? "") is { Length: > 0 } group && FindOpenTab() is { } tab)
            {
                SetTitleRedPoint(group, tab);
            }
            PersistentSettings.Save();
        }
        ClearWebView();
        if (m_WebViewTransform is null || !m_WebViewTransform.IsAlive)
        {
            Log.Error("The notice board dialog has no web view rectangle; the notice is not shown.");
            return;
        }
        var view = m_WebViewTransform.SceneObject.AddComponent<EmbeddedWebView>();
        view.ReferenceRectTransform = m_WebViewTransform.RectangleTransform();
        m_CurrentWebView = view;
        var version = ++_webViewVersion;
        var client = m_BoardSystem;
        if (!client.Details.TryGetValue(boardTitle.id, out var detail) || detail is null)
        {
            var generation = client.Generation + 1;
            try
            {
                await client.BoardRequest(m_Channel, boardTitle.id, DeviceLanguage.ChineseSimplified);
            }
            catch (Exception exception)
            {
                Log.Error($"The notice {boardTitle.id} cannot be fetched: {exception.Message}");
                return;
            }
            // A newer view, or a newer request that cancelled this one, takes over.
            if (version != _webViewVersion || !EngineObject.Alive(view) || client.Generation != generation)
            {
                return;
            }
            client.Details.TryGetValue(boardTitle.id, out detail);
        }
        if (detail is null)
        {
            Log.Error($"The notice board service gave no detail of the notice {boardTitle.id}; the view stays empty.");
            return;
        }
        m_CurrentBoardID = detail.id;
        Log.Info("显示网页 " + detail.urlLink);
        if (!EmbeddedWebView.IsLoadable(detail.urlLink, out _))
        {
            Log.Error($"The page of the notice {detail.id} is not loaded ({Printable(detail.urlLink ?? "")}): only https, or http on loopback.");
            return;
        }
        view.Load(detail.urlLink!);
        view.Show(true, WebViewTransitionEdge.None, s_showDuration);
        view.OnMessageReceived += WebViewOnOnMessageReceived;
    }

    private void ClearWebView()
    {
        var view = m_CurrentWebView;
        if (view is null)
        {
            return;
        }
        if (EngineObject.Alive(view))
        {
            view.Stop();
            view.CleanCache();
            EngineObject.Destroy(view);
        }
        m_CurrentWebView = null;
        m_CurrentBoardID = 0;
    }

    /// <summary>The tab whose toggle is on, or null.</summary>
    private SceneObject? FindOpenTab()
    {
        if (m_NavigationBar is null)
        {
            return null;
        }
        foreach (var child in m_NavigationBar.Children)
        {
            if (child.IsAlive && ToggleOf(child.SceneObject) is { IsOn: true })
            {
                return child.SceneObject;
            }
        }
        return null;
    }

    /// <summary>The group of a title: "" without "|", the text before the first "|" otherwise; null for an empty group name before "|", which no tab lists.</summary>
    internal static string? GroupOf(string title)
    {
        var bar = title.IndexOf('|');
        return bar < 0 ? "" : bar == 0 ? null : title[..bar];
    }

    private static SceneObject? Build(SceneFile? template, Transform parent, string what)
    {
        if (template is null)
        {
            Log.Error($"The notice board dialog has no {what} template.");
            return null;
        }
        try
        {
            var tops = SceneFile.Instantiate(template, parent.SceneObject.Scene, parent, EngineRuntime.Require().SceneAssets);
            for (var i = 1; i < tops.Count; i++)
            {
                EngineObject.DestroyImmediate(tops[i]);
            }
            if (tops.Count > 0)
            {
                return tops[0];
            }
            Log.Error($"The notice board {what} template '{template.SourceName}' has no object.");
        }
        catch (SceneFileException exception)
        {
            Log.Error($"The notice board {what} template cannot be built: {exception.Message}");
        }
        return null;
    }

    /// <summary>Lines tabs up left to right and items top to bottom, each by its own size; gives that size along the line.</summary>
    private static float Place(SceneObject sceneObject, int index, bool horizontal)
    {
        if (sceneObject.Transform is not RectTransform rect)
        {
            return 0f;
        }
        var size = rect.SizeDelta;
        rect.AnchoredPosition = horizontal
            ? rect.AnchoredPosition with { X = rect.AnchoredPosition.X + (index * size.X) }
            : rect.AnchoredPosition with { Y = rect.AnchoredPosition.Y - (index * size.Y) };
        return horizontal ? size.X : size.Y;
    }

    private static Toggle? ToggleOf(SceneObject sceneObject) =>
        sceneObject.GetComponent<Toggle>() ?? sceneObject.GetComponentInChildren<Toggle>(includeInactive: true);

    /// <summary>Puts the object's toggle, switched off, into the group.</summary>
    private static Toggle? Join(SceneObject sceneObject, ToggleGroup? group)
    {
        var toggle = ToggleOf(sceneObject);
        if (toggle is null)
        {
            return null;
        }
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A group that may not be left empty turns its first toggle on, which notifies it.</summary>
    private static void Settle(ToggleGroup? group, List<Toggle> toggles)
    {
        // Only a live group settles, as only live toggles are its members: a closed dialog opens no notice.
        if (group is { AllowSwitchOff: false, IsActiveAndEnabledNow: true } && toggles.Count > 0 && !toggles.Any(t => t.IsOn))
        {
            toggles[0].IsOn = true;
        }
    }

    private static void DestroyChildren(Transform parent)
    {
        foreach (var child in parent.Children.ToArray())
        {
            EngineObject.DestroyImmediate(child.SceneObject);
        }
    }

    private static bool IsRead(int id) => PersistentSettings.HasKey(ReadMarkKey(id));

    private static string ReadMarkKey(int id) => id.ToString(CultureInfo.InvariantCulture);

    private static string Printable(string text) => new(text.Where(c => !char.IsControl(c)).ToArray());
}
