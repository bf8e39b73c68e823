/*
 * Builds the running world that the form and group tests act on: a headless engine, a bundle of
 * form templates, and a scene whose UIConfig the UIComponent is made from. The order of
 * construction matters: the package is written before the scene, which names the mask template by
 * path, is loaded, and the component needs the UIConfig found in that scene. Tests then call the
 * manager through UI, step frames with Settle until loading ends, and compare OpenList, Chain and
 * the static Journal that the test forms and groups write to.
 */
using Engine.Scene;
using Engine.UI;
using Engine.Window;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;
using TestSupport;

namespace Framework.Tests;

/// <summary>
/// A headless engine with a recording host, a catalog whose form templates sit in a real zip bundle, a scene with the
/// framework object and the UI configuration (root, inactive stand-by, mask template), and the form manager made and
/// published as the hand-over does it.
/// </summary>
public sealed class UIFormFixture : IDisposable
{
    public const string TemplateFolder = "Assets/Template/UIForms";

    /// <summary>
    /// Static, so forms and groups can write without holding a fixture. Every fixture shares this
    /// one list and empties it on construction, so two fixtures must not be at work at the same
    /// time.
    /// </summary>
    public static readonly List<string> Journal = [];

    /// <summary>
    /// Kept apart from Journal because updates come once per frame: mixed in, they would make the
    /// exact journal comparisons depend on how many frames a load took.
    /// </summary>
    public static readonly List<string> Updates = [];

    /// <summary>
    /// "Renamed" is the template NamedForm asks for through its attribute. MissingForm is absent,
    /// so its load finds no catalog entry.
    /// </summary>
    private static readonly string[] s_plainForms =
        [nameof(FormA), nameof(FormB), nameof(FormC), nameof(DerivedForm), nameof(MaskedForm), nameof(MaskedForm2), nameof(LockedForm), nameof(ThrowingForm), "Renamed"];

    public UIFormFixture()
    {
        Journal.Clear();
        Updates.Clear();
        Engine = new TestEngine(configure: o => o with { ScreenWidth = 1280, ScreenHeight = 720 });
        Engine.Runtime.UserInterface.Fonts.DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");
        Host = new HeadlessWindowHost();
        Host.Attach(Engine.Runtime);
        var entries = s_plainForms.Select(name => CatalogPackage.Text(name + ".json", FormTemplate(name, raycaster: false))).ToList();
        entries.Add(CatalogPackage.Text("RaycasterForm.json", FormTemplate("RaycasterForm", raycaster: true)));
        entries.Add(CatalogPackage.Text("MaskUIForm.json", MaskTemplate));
        // Present in the catalog but cut off, so this load fails on the content and not on the
        // look-up.
        entries.Add(CatalogPackage.Text("BrokenForm.json", "{\"objects\": [ this is not json"));
        // Parses well but has no Canvas. The failure test searches for the name "NoCanvas" to
        // prove that no object is left behind.
        entries.Add(CatalogPackage.Text("NoCanvasForm.json", """{"objects":[{"name":"NoCanvas","rect":true,"components":[{"type":"Engine.UI.Image, Engine"}]}]}"""));
        var package = new CatalogPackage(Engine.PackageDataFolder).Bundle("uiforms", entries);
        foreach (var (entry, _) in entries)
        {
            // Turns the entry "FormA.json" into the key "Assets/Template/UIForms/FormA.template".
            var name = Path.GetFileNameWithoutExtension(entry);
            package.Asset(TemplateFolder + "/" + name + ".template", "template", "uiforms", entry);
        }
        package.Write();
        SceneManager.LoadSceneFromText("Launch", Scene);
        Config = SceneObject.FindFirst<UIConfig>()!;
        UI = new UIComponent(Config);
        new CoreHotFix().InitComponents();
        // Waits for the mask form, so tests start with MaskUIFormData set and no load running.
        Settle();
    }

    public TestEngine Engine { get; }

    public HeadlessWindowHost Host { get; }

    public UIConfig Config { get; }

    public UIComponent UI { get; }

    /// <summary>Steps until no record is loading (and the mask exists), at most 20 frames.</summary>
    public void Settle() =>
        Engine.StepUntil(() => UI.MaskUIFormData is not null && UI.UIFormsPool.Values.All(r => r.Status != UIFromStatus.Loading), maxFrames: 20);

    /// <summary>The open list as "Type:sortingOrder" entries, bottom first.</summary>
    public string OpenList() =>
        string.Join(" ", UI.GetAll().Select(f => f.GetType().Name + ":" + f.Canvas!.SortingOrder));

    /// <summary>
    /// Forms hidden by a top switch, oldest first: after A, B and C by TopSwitch this gives "FormA
    /// FormB". It throws if a record in the chain has no instance.
    /// </summary>
    public string Chain() => string.Join(" ", UI.SwitchedUIForm.Select(r => r.UIFormBase!.GetType().Name));

    public void Dispose()
    {
        Host.Dispose();
        Engine.Dispose();
    }

    /// <summary>
    /// A property without outer braces, to be spliced in after a name. Anchors 0 and 1 with no size
    /// delta make the rect fill its parent.
    /// </summary>
    private const string Stretch = "\"rect\":{\"anchorMin\":{\"X\":0,\"Y\":0},\"anchorMax\":{\"X\":1,\"Y\":1},\"sizeDelta\":{\"X\":0,\"Y\":0}}";

    private static string FormTemplate(string name, bool raycaster) =>
        "{\"objects\":[{\"name\":\"" + name + "\"," + Stretch + ",\"components\":["
        + "{\"type\":\"Engine.UI.Canvas, Engine\"},"
        + (raycaster ? "{\"type\":\"Engine.UI.GraphicRaycaster, Engine\"}," : "")
        + "{\"type\":\"Engine.UI.Image, Engine\",\"fields\":{\"m_Color\":{\"R\":0.2,\"G\":0.4,\"B\":0.6,\"A\":1}}}]}]}";

    /// <summary>
    /// The reference "bg" ties m_Background to the child with that id, whose Image is the colour
    /// the mask form changes.
    /// </summary>
    private const string MaskTemplate = """
        {"objects":[{"name":"Mask","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},"components":[
          {"type":"Engine.UI.Canvas, Engine"},
          {"type":"Tavik.Framework.Runtime.UI.MaskBackground, Tavik.Framework.Runtime","fields":{"m_Background":{"$ref":"bg"}}}],
         "children":[{"id":"bg","name":"Background","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}},
           "components":[{"type":"Engine.UI.Image, Engine","fields":{"m_Color":{"R":0,"G":0,"B":0,"A":0.5}}}]}]}]}
        """;

    /// <summary>
    /// StandBy is inactive, so whatever is parented there is not shown even if its own object is
    /// active.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"name":"Framework","components":[{"type":"Tavik.Framework.Runtime.TavikFramework, Tavik.Framework.Runtime"}]},
          {"name":"UIRoot","rect":true,"components":[
            {"type":"Engine.UI.Canvas, Engine"},
            {"type":"Tavik.Framework.Runtime.UI.UIConfig, Tavik.Framework.Runtime","fields":{
              "m_MaskUIFormTemplate":"Assets/Template/UIForms/MaskUIForm.template",
              "m_Root":{"$ref":"root"},"m_StandBy":{"$ref":"standby"}}}],
           "children":[
            {"id":"root","name":"Root","rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}}},
            {"id":"standby","name":"StandBy","active":false,"rect":{"anchorMin":{"X":0,"Y":0},"anchorMax":{"X":1,"Y":1},"sizeDelta":{"X":0,"Y":0}}}]}]}
        """;
}
