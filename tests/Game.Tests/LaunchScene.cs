namespace Game.Tests;

/// <summary>A first scene shaped like the player's: the game launcher with its dialog panel, and the loading canvas with its fill bar.</summary>
internal static class LaunchScene
{
    public const string Text = """
        {"objects":[
          {"name":"Launcher","components":[
            {"type":"Tavik.Framework.Runtime.TavikFramework, Tavik.Framework.Runtime","fields":{
              "CoreMainType":"Tavik.Framework.Runtime.CoreMain, Tavik.Framework.Runtime",
              "CoreHotFixType":"Tavik.Framework.Runtime.HotFix.CoreHotFix, Tavik.Framework.Runtime"}},
            {"type":"Game.Tests.TestGameLauncher, Game.Tests","fields":{
              "m_EnableHotFix":false,
              "panel":{"$ref":"panel"},"txt":{"$ref":"txt"},"submit":{"$ref":"submit"},"cancle":{"$ref":"cancle"}}}],
           "children":[{"name":"Components","components":[{"type":"Tavik.Framework.Runtime.UI.UIConfig, Tavik.Framework.Runtime"}]}]},
          {"name":"OverlayCanvas","rect":true,"components":[
            {"type":"Engine.UI.Canvas, Engine","fields":{"m_SortingOrder":-1000}},
            {"type":"Engine.UI.GraphicRaycaster, Engine"}],
           "children":[
            {"name":"LoginPanel","rect":{"anchorMin":{"X":0.5,"Y":0},"anchorMax":{"X":0.5,"Y":0},"anchoredPosition":{"X":0,"Y":68},"sizeDelta":{"X":640,"Y":16}},
             "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_RaycastTarget":false}}],
             "children":[
              {"name":"Fill","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":-4,"Y":-4}},
               "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Type":"Filled","m_FillMethod":"Horizontal","m_FillAmount":0.02,"m_RaycastTarget":false}}]}]},
            {"id":"panel","name":"Dialog","active":false,"rect":{"sizeDelta":{"X":560,"Y":240}},
             "components":[{"type":"Engine.UI.Image, Engine"}],
             "children":[
              {"id":"txt","name":"Message","rect":{"anchoredPosition":{"X":0,"Y":40},"sizeDelta":{"X":520,"Y":120}},
               "components":[{"type":"Engine.UI.Text, Engine","fields":{"m_FontSize":24,"m_Alignment":"MiddleCenter","m_RaycastTarget":false}}]},
              {"id":"submit","name":"Confirm","rect":{"anchoredPosition":{"X":-120,"Y":-70},"sizeDelta":{"X":180,"Y":56}},
               "components":[{"type":"Engine.UI.Image, Engine"},{"type":"Engine.UI.Button, Engine"}]},
              {"id":"cancle","name":"Cancel","rect":{"anchoredPosition":{"X":120,"Y":-70},"sizeDelta":{"X":180,"Y":56}},
               "components":[{"type":"Engine.UI.Image, Engine"},{"type":"Engine.UI.Button, Engine"}]}]}]}]}
        """;
}
