using Board.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Board.Tests;

/// <summary>Builds a notice board dialog from scene text, with its two templates, as the sample's first scene does.</summary>
public static class BoardScene
{
    public const string TabTemplate = """
        {"objects":[{"name":"Tab","rect":{"anchorMin":{"X":0,"Y":1},"anchorMax":{"X":0,"Y":1},"pivot":{"X":0,"Y":1},"sizeDelta":{"X":160,"Y":48}},
          "components":[{"type":"Engine.UI.Image, Engine"},{"type":"Engine.UI.Toggle, Engine"}],
          "children":[
            {"name":"Text","rect":true,"components":[{"type":"Engine.UI.Text, Engine","fields":{"m_FontSize":20}}]},
            {"name":"RedPoint","rect":{"anchorMin":{"X":1,"Y":1},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":12,"Y":12}},"components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":1,"G":0,"B":0,"A":1}}}]}]}]}
        """;

    public const string ItemTemplate = """
        {"objects":[{"name":"Item","rect":{"anchorMin":{"X":0,"Y":1},"anchorMax":{"X":1,"Y":1},"pivot":{"X":0.5,"Y":1},"sizeDelta":{"X":0,"Y":40}},
          "components":[{"type":"Engine.UI.Image, Engine"},{"type":"Engine.UI.Toggle, Engine"}],
          "children":[
            {"name":"Label","rect":true,"components":[{"type":"Engine.UI.Text, Engine","fields":{"m_FontSize":18}}]},
            {"name":"RedPoint","rect":{"anchorMin":{"X":1,"Y":1},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":10,"Y":10}},"components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":1,"G":0,"B":0,"A":1}}}]}]}]}
        """;

    public static string Dialog(string hostUrl, string extraFields = "") => """
        {"objects":[{"name":"BoardCanvas","rect":true,"components":[{"type":"Engine.UI.Canvas, Engine"},{"type":"Engine.UI.CanvasScaler, Engine"}],"children":[
          {"id":"board","name":"Board","active":false,"rect":true,
           "components":[{"type":"Board.Runtime.BoardDialog, Board.Runtime","fields":{
             "m_GameName":"Orvane","m_HostUrl":"HOST","m_Channel":"dev",EXTRA
             "m_NavigationBarTemplate":{"$asset":"Board/Tab"},"m_SubNavigationBarTemplate":{"$asset":"Board/Item"},
             "m_NavigationBar":{"$ref":"bar"},"m_SubNavigationBar":{"$ref":"sub"},"m_WebViewTransform":{"$ref":"web"}}}],
           "children":[
             {"id":"bar","name":"NavigationBar","rect":{"anchorMin":{"X":0,"Y":1},"anchorMax":{"X":1,"Y":1},"pivot":{"X":0.5,"Y":1},"sizeDelta":{"X":0,"Y":48}},"components":[{"type":"Engine.UI.ToggleGroup, Engine"}]},
             {"id":"sub","name":"SubNavigationBar","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":0.3,"Y":1},"offsetMax":{"X":0,"Y":-48}},
              "components":[{"type":"Engine.UI.ScrollRect, Engine","fields":{"m_Content":{"$ref":"content"},"m_Horizontal":false}}],
              "children":[{"id":"content","name":"Content","rect":{"anchorMin":{"X":0,"Y":1},"anchorMax":{"X":1,"Y":1},"pivot":{"X":0.5,"Y":1}},"components":[{"type":"Engine.UI.ToggleGroup, Engine"}]}]},
             {"id":"web","name":"WebView","rect":{"anchorMin":{"X":0.3,"Y":0},"anchorMax":{"X":1,"Y":1},"offsetMax":{"X":0,"Y":-48}}}]}]}]}
        """.Replace("HOST", hostUrl, StringComparison.Ordinal).Replace("EXTRA", extraFields, StringComparison.Ordinal);

    private sealed class Templates : ISceneAssetResolver
    {
        private readonly Dictionary<string, SceneFile> _files = new(StringComparer.Ordinal)
        {
            ["Board/Tab"] = SceneFile.Parse(TabTemplate, "Board/Tab"),
            ["Board/Item"] = SceneFile.Parse(ItemTemplate, "Board/Item"),
        };

        public object ResolveAsset(string key, Type expectedType) =>
            _files.TryGetValue(key, out var file) ? file : throw new KeyNotFoundException(key);
    }

    public static BoardDialog Build(string hostUrl)
    {
        var file = SceneFile.Parse(Dialog(hostUrl), "board test scene");
        var root = SceneFile.Instantiate(file, SceneManager.ActiveScene, null, new Templates())[0];
        return root.GetComponentInChildren<BoardDialog>(includeInactive: true)!;
    }

    public static Transform Bar(BoardDialog dialog) => dialog.Transform.Find("NavigationBar")!;

    public static Transform Content(BoardDialog dialog) => dialog.Transform.Find("SubNavigationBar/Content")!;

    public static string[] Labels(Transform parent, string child) =>
        parent.Children.Where(c => c.IsAlive).Select(c => c.Find(child)!.SceneObject.GetComponent<Text>()!.Content).ToArray();

    public static SceneObject Tab(BoardDialog dialog, string label) =>
        Bar(dialog).Children.Single(c => c.IsAlive && c.Find("Text")!.SceneObject.GetComponent<Text>()!.Content == label).SceneObject;

    public static SceneObject Item(BoardDialog dialog, string label) =>
        Content(dialog).Children.Single(c => c.IsAlive && c.Find("Label")!.SceneObject.GetComponent<Text>()!.Content == label).SceneObject;

    /// <summary>The contents of the dialog's texts that are shown (active in the hierarchy).</summary>
    public static string[] ShownTexts(BoardDialog dialog) =>
        dialog.SceneObject.GetComponentsInChildren<Text>().Where(t => t.IsAlive && t.SceneObject.ActiveInHierarchy).Select(t => t.Content).ToArray();

    public static bool RedPoint(SceneObject tabOrItem) => tabOrItem.Transform.Find("RedPoint")!.SceneObject.ActiveSelf;

    public static void Click(SceneObject tabOrItem) => tabOrItem.GetComponent<Toggle>()!.IsOn = true;
}
