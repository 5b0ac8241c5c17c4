/*
 * Measures two costs of the interface toolkit in a headless host: rebuilding a 200-row list, and
 * the bytes a frame allocates for an unchanging panel. Both take the same path: a YAML scene is
 * written into a temporary Content folder, Content.Host loads it and runs one frame, and a local
 * function goes to Benchmarks to be repeated. The list scene and row template are constants, while
 * Panel generates its scene in a loop. Content is declared before the host in each figure, so the
 * host is disposed before its folder is deleted.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Bench;

/// <summary>
/// The interface toolkit: rebuilding a scrolling list whole from a row template (as the cupboard,
/// job list and shop do) and the cost per frame of a shown panel that does not change.
/// </summary>
public sealed class UiFigures : IFigures
{
    /// <summary>
    /// In the 1000-wide row the icon covers 10 to 110 and the button 790 to 990; the stretched
    /// title is 1000 - 340 = 660 wide between them. LayoutRows looks the title up by name, so
    /// renaming it here breaks the rebuild.
    /// </summary>
    const string ROW = """
root:
  name: row
  components:
    - { type: RectTransform, sizeDelta: [1000, 120] }
    - { type: Image, color: "#202020" }
  children:
    - name: icon
      components:
        - { type: RectTransform, anchorMin: [0, 0.5], anchorMax: [0, 0.5], pivot: [0, 0.5], sizeDelta: [100, 100], anchoredPosition: [10, 0] }
        - { type: Image, color: "#FFCC00" }
    - name: title
      components:
        - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-340, -20], anchoredPosition: [-40, 0] }
        - { type: Text, text: "Capsule toy", fontSize: 40, alignment: MiddleLeft, raycastTarget: false }
    - name: buy
      components:
        - { type: RectTransform, anchorMin: [1, 0.5], anchorMax: [1, 0.5], pivot: [1, 0.5], sizeDelta: [200, 90], anchoredPosition: [-10, 0] }
        - { type: Image, color: "#33AA55" }
        - { type: Button }
""";

    /// <summary>
    /// LayoutRows reaches the list by the path ui/scroll/viewport/content, so these names must
    /// match it. The content hangs from its top edge with height 0 until the rebuild sets its
    /// height.
    /// </summary>
    const string LIST_SCENE = """
roots:
  - name: ui
    components:
      - { type: Canvas }
      - { type: RectTransform }
    children:
      - name: scroll
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-80, -400] }
          - { type: Image, color: "#00000040" }
          - { type: ScrollRect, horizontal: false }
        children:
          - name: viewport
            components:
              - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
            children:
              - name: content
                components:
                  - { type: RectTransform, anchorMin: [0, 1], anchorMax: [0, 1], pivot: [0, 1], sizeDelta: [1000, 0] }
                  - { type: VerticalLayoutGroup, spacing: 10, padding: { top: 10, left: 0 } }
""";

    public IEnumerable<Benchmarks.Figure> figures()
    {
        yield return new Benchmarks.Figure("layout_200_rows_ms", "ms", LayoutRows);
        yield return new Benchmarks.Figure("static_panel_alloc_bytes", "bytes", StaticPanelAlloc);
    }

    sealed class Content : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "kapso-bench-ui-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The folders and file names are what the callers ask for: LoadScene("main") and
        /// LoadTemplate("UI/row"). The row template is written for both scenes, though only the
        /// list uses it.
        /// </summary>
        public Content(string scene)
        {
            Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
            Directory.CreateDirectory(Path.Combine(Root, "Resources", "UI"));
            File.WriteAllText(Path.Combine(Root, "Scenes", "main.yaml"), scene);
            File.WriteAllText(Path.Combine(Root, "Resources", "UI", "row.yaml"), ROW);
        }

        public HeadlessHost Host()
        {
            var host = new HeadlessHost(new HeadlessOptions { ContentRoot = Root });
            host.LoadScene("main");
            host.Step();
            return host;
        }

        public void Dispose()
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One whole rebuild of the list: the old rows destroyed, 200 rows instantiated from the
    /// template (a row and its icon, title and button), the content sized and laid out at once, and
    /// the frame run (old rows torn down, new ones started).
    /// </summary>
    static double LayoutRows()
    {
        using var content = new Content(LIST_SCENE);
        using var host = content.Host();
        var list = host.Get("ui/scroll/viewport/content");
        var listRect = list.GetComponent<RectTransform>()!;
        // Loaded once outside Build, so the timed runs cover instantiating the template but not
        // loading it.
        var row = host.Runtime.Resources.LoadTemplate("UI/row")!;
        void Build()
        {
            // ToArray takes a snapshot, so the loop does not walk the live child list while rows
            // are being destroyed. The first run finds no old rows; later ones find 200.
            foreach (var old in list.Children.ToArray()) old.Destroy();
            for (int i = 0; i < 200; i++)
            {
                var r = host.Runtime.Instantiate(row, list);
                r.Find("title")!.GetComponent<Text>()!.text = "Capsule toy " + i;
            }
            // Each row takes 120 plus 10 spacing, and the top padding adds 10: 10 + 130 * 200 =
            // 26010. A change to the row height, spacing or row count must be repeated here.
            listRect.sizeDelta = new Vector2(1000, 10 + 130 * 200);
            LayoutRebuilder.ForceRebuildLayoutImmediate(listRect);
            host.Step();
        }
        return Benchmarks.medianMs(Build, runs: 40, warmup: 10);
    }

    static string Panel()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("""
roots:
  - name: ui
    components:
      - { type: Canvas }
      - { type: RectTransform }
    children:
      - name: panel
        components:
          - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
          - { type: Image, color: "#000000A0" }
          - { type: GridLayoutGroup, cellSize: [200, 120], spacing: [10, 10], constraint: FixedColumnCount, constraintCount: 5 }
        children:
""");
        // 50 controls: images, labels with outlines and rich text, buttons with labels, toggles, a slider.
        for (int i = 0; i < 10; i++)
        {
            // Doubled quoting such as {"{"} puts a literal brace into the interpolated text. The
            // \n stays two characters in a raw string and becomes a line break only when the YAML
            // is read. For i = 3 the label reads 30%, then (3/10) on a second line. Five controls
            // a pass, ten passes, make the 50.
            sb.AppendLine($"""
          - name: image{i}
            components:
              - {"{"} type: RectTransform {"}"}
              - {"{"} type: Image, color: "#FFCC00", imageType: Filled, fillMethod: Radial360, fillAmount: 0.6 {"}"}
          - name: label{i}
            components:
              - {"{"} type: RectTransform {"}"}
              - {"{"} type: Text, text: "{i * 10}%\n<size=30>({i}/10)</size>", fontSize: 40, resizeTextForBestFit: true, resizeTextMaxSize: 40 {"}"}
              - {"{"} type: Outline, effectColor: "#000000" {"}"}
          - name: button{i}
            components:
              - {"{"} type: RectTransform {"}"}
              - {"{"} type: Image {"}"}
              - {"{"} type: Button {"}"}
          - name: toggle{i}
            components:
              - {"{"} type: RectTransform {"}"}
              - {"{"} type: Image {"}"}
              - {"{"} type: Toggle, isOn: true {"}"}
          - name: note{i}
            components:
              - {"{"} type: RectTransform {"}"}
              - {"{"} type: Text, text: "Note {i}", fontSize: 30, alignment: MiddleCenter {"}"}
""");
        }
        return sb.ToString();
    }

    /// <summary>Bytes allocated by one frame (update and drawing) of a shown panel of 50 controls that does not change.</summary>
    static double StaticPanelAlloc()
    {
        using var content = new Content(Panel());
        using var host = content.Host();
        void Frame()
        {
            host.Step();
            host.Render();
        }
        Frame();
        int texts = host.Render().Commands.Count(c => c.Kind == DrawKind.Text);
        // The panel has 20 Text components, so 30 is reached only if some give more than one text
        // command. Stopping here keeps a panel with missing text from reporting a figure for less
        // work.
        if (texts < 30) throw new InvalidOperationException($"the panel drew only {texts} texts; are fonts installed?");
        return Benchmarks.allocatedBytesPer(Frame, runs: 500, warmup: 100);
    }
}
