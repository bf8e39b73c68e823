/*
 * Builds the same panel tree in two ways, from a JSON template through SceneFile and by direct
 * calls in BuildByHand, and compares their time and allocation. Check first proves one result of
 * each, then MeasurePair and Measure run many rounds. Round does the timing and empties the canvas
 * afterwards, so each round starts with a parent that has no children. TemplateText and
 * BuildByHand describe one layout twice, and a change to either needs the same change in the
 * other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Scene;
using SceneBench;

// Instantiating a 200-object template (rows of widgets with rect blocks and serialized fields) under a parent,
// against hand-written code that makes the same objects, transforms and fields. Prints the ratio (template / hand);
// the target is 2 or below.
const int Rows = 33;
const int ItemsPerRow = 5;
// One panel, one header, 33 rows and 33 * 5 = 165 items make 200.
const int Objects = 1 + 1 + Rows + (Rows * ItemsPerRow);
const int InstancesPerRound = 50;
const int Rounds = 15;
const int WarmUpRounds = 40;

var folder = Path.Combine(Path.GetTempPath(), "scene-bench", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
// A block rather than a using declaration, so the engine is disposed before the folder is deleted
// below.
using (var runtime = EngineRuntime.Start(new EngineOptions { DataFolder = folder, PackageDataFolder = folder }))
{
    var canvas = new SceneObject("Canvas", withRectTransform: true);
    var file = SceneFile.Parse(TemplateText(), "bench/panel.json");
    // The template has one root object, the panel, so index 0 is the whole tree.
    Check(SceneFile.Instantiate(file, canvas.Scene, canvas.Transform)[0]);
    Check(BuildByHand(canvas.Transform));
    // Removes the two checked panels, which would otherwise still hang under the canvas in the
    // first round.
    Clear(canvas);

    var (template, hand, ratio) = MeasurePair(() => SceneFile.Instantiate(file, canvas.Scene, canvas.Transform), () => BuildByHand(canvas.Transform), canvas);
    // The text is built inside the action as well, so this figure covers TemplateText, parsing and
    // instantiating.
    var parseAndInstantiate = Measure(() => SceneFile.Instantiate(SceneFile.Parse(TemplateText(), "bench/panel.json"), canvas.Scene, canvas.Transform), canvas);

    Console.WriteLine($"{Objects} objects per instance, {InstancesPerRound} instances per round, median of {Rounds} rounds after {WarmUpRounds} warm-up rounds");
    Console.WriteLine($"template (parsed once): {template.Us:F1} us per instance, {template.Bytes / 1024.0:F1} KiB");
    Console.WriteLine($"hand-written:           {hand.Us:F1} us per instance, {hand.Bytes / 1024.0:F1} KiB");
    Console.WriteLine($"parse + instantiate:    {parseAndInstantiate.Us:F1} us per instance");
    Console.WriteLine($"time ratio template/hand {ratio:F2} (target <= 2), allocated ratio {(double)template.Bytes / hand.Bytes:F2}");
    // The ratio is the median of the per-round ratios, not the ratio of the medians.
    BenchReport.Ratio($"scene: instantiating a {Objects}-object template vs hand-written construction, per instance", template.Us, hand.Us, "µs", 2, ratio);
}
Directory.Delete(folder, recursive: true);

// Template and hand-written rounds alternate, so both see the same machine load and compiler tier; the ratio is
// the median of the per-round ratios.
static ((double Us, long Bytes) Template, (double Us, long Bytes) Hand, double Ratio) MeasurePair(Action template, Action hand, SceneObject canvas)
{
    var templateRounds = new List<(double Us, long Bytes)>();
    var handRounds = new List<(double Us, long Bytes)>();
    var ratios = new List<double>();
    // 55 pairs run in all: the first 40 are dropped and the last 15 are kept.
    for (var round = 0; round < WarmUpRounds + Rounds; round++)
    {
        var t = Round(template, canvas);
        var h = Round(hand, canvas);
        if (round >= WarmUpRounds)
        {
            templateRounds.Add(t);
            handRounds.Add(h);
            ratios.Add(t.Us / h.Us);
        }
    }
    // Index 15 / 2 = 7 is the middle of 15 sorted values, which needs Rounds to be odd.
    return (Median(templateRounds), Median(handRounds), ratios.Order().ElementAt(Rounds / 2));
}

static (double Us, long Bytes) Measure(Action instantiate, SceneObject canvas)
{
    var rounds = new List<(double Us, long Bytes)>();
    for (var round = 0; round < WarmUpRounds + Rounds; round++)
    {
        var r = Round(instantiate, canvas);
        if (round >= WarmUpRounds)
        {
            rounds.Add(r);
        }
    }
    return Median(rounds);
}

// Time and bytes are sorted separately, so the two halves of the result may come from different
// rounds. The list must hold Rounds entries for the index to be the middle.
static (double Us, long Bytes) Median(List<(double Us, long Bytes)> rounds) =>
    (rounds.Select(r => r.Us).Order().ElementAt(Rounds / 2), rounds.Select(r => r.Bytes).Order().ElementAt(Rounds / 2));

static (double Us, long Bytes) Round(Action instantiate, SceneObject canvas)
{
    // Clears the garbage of the previous round, so that its collection is less likely to fall into
    // this one's time.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    // This counter covers all threads of the process. It is read before the clock starts and again
    // after the elapsed time is taken, so its own cost stays out of the timing.
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < InstancesPerRound; i++)
    {
        instantiate();
    }
    var elapsed = clock.Elapsed;
    var used = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    // Destroying the 50 panels, 10,000 objects, comes after both readings and is not charged to
    // construction.
    Clear(canvas);
    // The bytes use whole-number division, so a fraction of a byte per instance is dropped.
    return (elapsed.TotalMicroseconds / InstancesPerRound, used / InstancesPerRound);
}

static void Clear(SceneObject canvas)
{
    // Destroying a child changes the list of children, so the loop walks a copy.
    foreach (var child in canvas.Transform.Children.ToArray())
    {
        EngineObject.DestroyImmediate(child.SceneObject);
    }
}

static void Check(SceneObject panel)
{
    var widgets = panel.GetComponentsInChildren<Widget>();
    // Every object carries one Widget, so the widget count is the object count. The last one must
    // be "item 32.4", which tests order as well as number. The length test comes first and stops
    // the expression, so an empty result never reaches the index from the end.
    if (widgets.Length != Objects || widgets[^1].Label != $"item {Rows - 1}.{ItemsPerRow - 1}" || widgets[^1].Woken != 1 || panel.GetComponentsInChildren<RowLayout>().Length != Rows)
    {
        throw new InvalidOperationException("The two constructions differ.");
    }
}

static SceneObject BuildByHand(Transform parent)
{
    var panel = MakeRect("Panel", parent, new Vec2(0f, 0f), new Vec2(1f, 1f), new Vec2(0.5f, 0.5f), new Vec2(-20f, -20f), Vec2.Zero);
    AddWidget(panel, "panel", 0, Colour.White);
    var header = MakeRect("Header", panel.Transform, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, 60f), Vec2.Zero);
    AddWidget(header, "header", 0, Colour.Black);
    for (var r = 0; r < Rows; r++)
    {
        // Rows are 40 high and each sits 40 lower than the one before: row 2 is at -80.
        var row = MakeRect("Row" + r, panel.Transform, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f), new Vec2(0f, 40f), new Vec2(0f, -40f * r));
        AddWidget(row, "row " + r, r, new Colour(0.2f, 0.2f, 0.2f, 1f));
        var layout = row.AddComponent<RowLayout>();
        layout.Spacing = new Vec2(4f, 0f);
        layout.Padding = 2;
        for (var i = 0; i < ItemsPerRow; i++)
        {
            // A width of 60 plus the row's spacing of 4 gives the step of 64, so item 3 starts at
            // 192.
            var item = MakeRect("Item" + i, row.Transform, new Vec2(0f, 0f), new Vec2(0f, 1f), new Vec2(0f, 0.5f), new Vec2(60f, 0f), new Vec2(64f * i, 0f));
            AddWidget(item, $"item {r}.{i}", i, new Colour(1f, 0.5f, 0.25f, 1f));
        }
    }
    return panel;
}

static SceneObject MakeRect(string name, Transform parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 sizeDelta, Vec2 anchoredPosition)
{
    var obj = new SceneObject(name, withRectTransform: true);
    obj.Transform.SetParent(parent);
    // The cast holds because the object was made with withRectTransform set; a plain transform
    // would throw here.
    var rect = (RectTransform)obj.Transform;
    rect.AnchorMin = anchorMin;
    rect.AnchorMax = anchorMax;
    rect.Pivot = pivot;
    rect.SizeDelta = sizeDelta;
    rect.AnchoredPosition = anchoredPosition;
    return obj;
}

static void AddWidget(SceneObject obj, string label, int order, Colour tint)
{
    var widget = obj.AddComponent<Widget>();
    widget.Label = label;
    widget.Order = order;
    widget.Tint = tint;
    widget.Tags = ["ui", "bench"];
}

static string TemplateText()
{
    var text = new StringBuilder();
    text.Append("{\"objects\":[");
    // Pivot and anchoredPosition are left out, so the panel relies on the loader's defaults, where
    // BuildByHand writes a centred pivot and a zero position.
    Node(text, "Panel", "{\"anchorMin\":{\"X\":0,\"Y\":0},\"anchorMax\":{\"X\":1,\"Y\":1},\"sizeDelta\":{\"X\":-20,\"Y\":-20}}", Widget("panel", 0, "1,\"G\":1,\"B\":1"), null);
    text.Append(",\"children\":[");
    Node(text, "Header", "{\"anchorMin\":{\"X\":0,\"Y\":1},\"anchorMax\":{\"X\":1,\"Y\":1},\"pivot\":{\"X\":0.5,\"Y\":1},\"sizeDelta\":{\"X\":0,\"Y\":60}}", Widget("header", 0, "0,\"G\":0,\"B\":0"), null);
    text.Append('}');
    for (var r = 0; r < Rows; r++)
    {
        // The header is already in the list, so every row needs a comma before it. Items have no
        // such predecessor and skip the comma for i = 0.
        text.Append(',');
        // Invariant formatting keeps the minus sign of the offset valid JSON under any system
        // culture. Doubled braces stand for single ones in the output.
        var rect = FormattableString.Invariant($"{{\"anchorMin\":{{\"X\":0,\"Y\":1}},\"anchorMax\":{{\"X\":1,\"Y\":1}},\"pivot\":{{\"X\":0.5,\"Y\":1}},\"sizeDelta\":{{\"X\":0,\"Y\":40}},\"anchoredPosition\":{{\"X\":0,\"Y\":{-40 * r}}}}}");
        // The type is named together with its assembly, so renaming either one means changing this
        // text and the one in Widget.
        Node(text, "Row" + r, rect, Widget("row " + r, r, "0.2,\"G\":0.2,\"B\":0.2"), "{\"type\":\"SceneBench.RowLayout, Scene.Bench\",\"fields\":{\"Spacing\":{\"X\":4,\"Y\":0},\"Padding\":2}}");
        text.Append(",\"children\":[");
        for (var i = 0; i < ItemsPerRow; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            var itemRect = FormattableString.Invariant($"{{\"anchorMin\":{{\"X\":0,\"Y\":0}},\"anchorMax\":{{\"X\":0,\"Y\":1}},\"pivot\":{{\"X\":0,\"Y\":0.5}},\"sizeDelta\":{{\"X\":60,\"Y\":0}},\"anchoredPosition\":{{\"X\":{64 * i},\"Y\":0}}}}");
            Node(text, "Item" + i, itemRect, Widget($"item {r}.{i}", i, "1,\"G\":0.5,\"B\":0.25"), null);
            text.Append('}');
        }
        text.Append("]}");
    }
    // Closes, in order, the panel's children, the panel, the object list and the document.
    text.Append("]}]}");
    return text.ToString();

    // The rgb text starts with the bare red value and brings its own G and B names, because it is
    // placed straight after "R":. Labels are inserted without escaping, so they must not contain
    // quotes or backslashes.
    static string Widget(string label, int order, string rgb) =>
        "{\"type\":\"SceneBench.Widget, Scene.Bench\",\"fields\":{\"Label\":\"" + label + "\",\"Order\":" + order.ToString(CultureInfo.InvariantCulture)
        + ",\"Tint\":{\"R\":" + rgb + ",\"A\":1},\"Tags\":[\"ui\",\"bench\"]}}";

    // Leaves the object's closing brace to the caller, which lets the panel and the rows add
    // children first. The header and the items are closed directly after the call. A non-null
    // extra becomes a second component after the widget.
    static void Node(StringBuilder text, string name, string rect, string widget, string? extra) =>
        text.Append("{\"name\":\"").Append(name).Append("\",\"rect\":").Append(rect).Append(",\"components\":[").Append(widget)
            .Append(extra is null ? "" : "," + extra).Append(']');
}
