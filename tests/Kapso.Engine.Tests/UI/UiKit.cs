using System.Numerics;
using Kapso.Engine;

namespace Kapso.Engine.Tests.UI;

/// <summary>Hears every pointer event on its object and counts them.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IEndDragHandler
{
    public int downs, ups, taps, dragBegins, dragEnds;
    public void OnPointerDown(PointerEventData e) => downs++;
    public void OnPointerUp(PointerEventData e) => ups++;
    public void OnPointerClick(PointerEventData e) => taps++;
    public void OnBeginDrag(PointerEventData e) => dragBegins++;
    public void OnEndDrag(PointerEventData e) => dragEnds++;
}

/// <summary>A stand-in for taps on world objects: a router after the interface that records the presses it is offered.</summary>
public sealed class WorldTapRecorder : IRuntimeModule, IPointerRouter
{
    public int offered;
    public int PointerPriority => 10;
    public bool TryCapture(in PointerEvent e) { offered++; return true; }
    public void OnCaptured(in PointerEvent e) { }
}

/// <summary>Counts calls bound from a scene file.</summary>
public sealed class CallCounter : Behaviour
{
    public int calls;
    public readonly List<object?> values = new();
    public void hit() => calls++;
    public void got(bool v) { calls++; values.Add(v); }
    public void moved(Vector2 v) { calls++; values.Add(v); }
    public void text(string v) { calls++; values.Add(v); }
}

internal static class UiKit
{
    /// <summary>A scene with one canvas root "ui" holding the given children (YAML, indented as children of the canvas).</summary>
    public static string Canvas(string children, int sortingOrder = 0) => $"""
roots:
  - name: ui
    components:
      - type: Canvas
        sortingOrder: {sortingOrder}
      - type: RectTransform
    children:
{children}
""";

    public static HeadlessHost Host(TestContent content, string scene, int width = 1080, int height = 1920)
    {
        content.Scene("main", scene);
        var host = new HeadlessHost(new HeadlessOptions { ContentRoot = content.Root, ScreenWidth = width, ScreenHeight = height });
        host.LoadScene("main");
        host.Step();
        return host;
    }

    public static T Comp<T>(this HeadlessHost host, string path) where T : class =>
        host.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
}
