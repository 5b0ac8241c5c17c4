namespace Kapso.Engine;

/// <summary>
/// Draws the world: for every shown camera in order of depth, its background, its masks, then every
/// shown world drawable on a layer it sees, by sorting order (ties by the order they were shown).
/// </summary>
public sealed class WorldRenderer : IRuntimeModule, IRenderPass
{
    readonly List<Camera> cameras = new();
    readonly List<Entry> drawables = new();
    readonly List<SpriteMask> masks = new();
    readonly List<Entry> sorted = new();
    // List.Sort with an IComparer wraps it in a new delegate on every call; a Comparison made once does not.
    readonly Comparison<Entry> byOrder = new EntryComparer().Compare;
    Runtime runtime = null!;
    long sequence;
    bool camerasDirty;

    struct Entry
    {
        public IWorldDrawable Drawable;
        public long Sequence;
    }

    sealed class EntryComparer : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            int c = a.Drawable.SortingOrder.CompareTo(b.Drawable.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>The entry list's code, compiled ahead on a worker (<see cref="CodeWarmUp"/>).</summary>
    internal static void WarmUpCode()
    {
        var entries = new List<Entry>();
        for (int i = 0; i < 5; i++) entries.Add(new Entry { Sequence = i });
        entries.RemoveAt(1);
    }

    public int Order => 0;
    public int RenderOrder => 0;
    public IReadOnlyList<Camera> Cameras => cameras;

    public void OnAttached(Runtime r) { runtime = r; }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) { cameras.Add(c); camerasDirty = true; }
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    public void Add(IWorldDrawable d)
    {
        for (int i = 0; i < drawables.Count; i++) if (drawables[i].Drawable == d) return;
        drawables.Add(new Entry { Drawable = d, Sequence = sequence++ });
    }

    public void Remove(IWorldDrawable d)
    {
        for (int i = 0; i < drawables.Count; i++)
            if (drawables[i].Drawable == d) { drawables.RemoveAt(i); return; }
    }

    internal void AddMask(SpriteMask m) { if (!masks.Contains(m)) masks.Add(m); }
    internal void RemoveMask(SpriteMask m) => masks.Remove(m);

    /// <summary>The camera that draws an object's layer (the first by depth).</summary>
    public Camera? CameraFor(GameObject obj)
    {
        SortCameras();
        for (int i = cameras.Count - 1; i >= 0; i--)
            if (cameras[i].SeesLayer(obj.Layer)) return cameras[i];
        return null;
    }

    void SortCameras()
    {
        if (!camerasDirty) return;
        camerasDirty = false;
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));
    }

    public void Render(RenderList list)
    {
        SortCameras();
        sorted.Clear();
        sorted.AddRange(drawables);
        sorted.Sort(byOrder);
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            var view = new CameraView(cam, list.ScreenWidth, list.ScreenHeight);
            if (view.Pixels.width <= 0 || view.Pixels.height <= 0) continue;
            list.PushClip(view.Pixels);
            if (cam.clearWithColor) list.FillRect(view.Pixels, cam.backgroundColor);
            bool anyMask = false;
            for (int i = 0; i < masks.Count; i++)
            {
                if (!cam.SeesLayer(masks[i].gameObject.Layer)) continue;
                if (!anyMask) { list.ClearMask(); anyMask = true; }
                masks[i].DrawMask(list, view);
            }
            for (int i = 0; i < sorted.Count; i++)
            {
                var d = sorted[i].Drawable;
                if (cam.SeesLayer(d.gameObject.Layer)) d.Draw(list, view);
            }
            list.PopClip();
        }
    }
}
