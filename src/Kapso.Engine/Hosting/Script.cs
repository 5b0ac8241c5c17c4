using System.Globalization;
using System.Numerics;

namespace Kapso.Engine;

/// <summary>What a host offers the scripted driver.</summary>
public interface IScriptHost
{
    Runtime Runtime { get; }
    /// <summary>Queues a pointer event at a screen point (origin top-left).</summary>
    void SendPointer(PointerKind kind, Vector2 screenPoint);
    /// <summary>Writes a PNG of the window; a host without a window logs and goes on.</summary>
    void Screenshot(string file);
    /// <summary>
    /// A click held <paramref name="heldSeconds"/> at a screen point, delivered as the host's own
    /// input would deliver it (a window: through its event queue, so a press and release within one
    /// frame must both count). Without a window both events go in at once.
    /// </summary>
    void Click(Vector2 screenPoint, float heldSeconds)
    {
        SendPointer(PointerKind.Down, screenPoint);
        SendPointer(PointerKind.Up, screenPoint);
    }
}

/// <summary>One parsed line of a script.</summary>
public sealed record ScriptCommand(int Line, string Verb, string[] Args);

/// <summary>A script failed: a bad line, or a tap on an object that is missing or hidden.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// The scripted driver. One command a line, "#" starts a comment:
/// <c>wait SECONDS</c>, <c>tap PATH</c>, <c>click PATH MILLISECONDS</c> (a press and release that
/// may fall inside one frame, as a touchpad's tap-to-click does), <c>press PATH</c>, <c>release PATH</c>,
/// <c>drag PATH DX DY SECONDS</c> (screen pixels of a 1080 x 1920 screen), <c>key NAME</c>
/// (back, enter, ...), <c>type TEXT</c> (typed into the focused text input; one word),
/// <c>screenshot FILE</c>, <c>quit</c>. A path is the object's full path from
/// its scene root. The player runs a frame at a time, so the same script plays in the headless
/// host and in the window.
/// </summary>
public sealed class ScriptPlayer
{
    readonly List<ScriptCommand> commands;
    readonly string name;
    int next;
    float waitLeft;
    // A tap is a press in one frame and a release in the next; a drag moves a little every frame.
    Vector2 dragStart, dragDelta, pressPoint;
    float dragTime, dragElapsed;
    int pending; // 0 none, 1 release of a tap, 2 dragging

    public ScriptPlayer(string name, IEnumerable<ScriptCommand> commands)
    {
        this.name = name;
        this.commands = commands.ToList();
    }

    public bool IsDone => next >= commands.Count && pending == 0 && waitLeft <= 0;
    public bool Quitted { get; private set; }

    public static ScriptPlayer Load(string file) => new(file, Parse(file, File.ReadAllLines(file)));

    public static List<ScriptCommand> Parse(string name, IEnumerable<string> lines)
    {
        var list = new List<ScriptCommand>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var verb = parts[0].ToLowerInvariant();
            var args = parts.Skip(1).ToArray();
            int want = verb switch
            {
                "wait" or "tap" or "press" or "release" or "key" or "type" or "screenshot" => 1,
                "drag" => 4,
                "click" => 2,
                "quit" => 0,
                _ => throw new ScriptException($"{name}:{n}: unknown command '{parts[0]}'"),
            };
            if (args.Length != want) throw new ScriptException($"{name}:{n}: '{verb}' takes {want} argument(s)");
            if (verb == "wait") Number(name, n, args[0]);
            if (verb == "click" && Number(name, n, args[1]) < 0) throw new ScriptException($"{name}:{n}: a click cannot be held a negative time");
            if (verb == "drag") { Number(name, n, args[1]); Number(name, n, args[2]); Number(name, n, args[3]); }
            if (verb == "key" && KeyNames.Parse(args[0]) == Key.None) throw new ScriptException($"{name}:{n}: unknown key '{args[0]}'");
            list.Add(new ScriptCommand(n, verb, args));
        }
        return list;
    }

    static float Number(string name, int line, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ScriptException($"{name}:{line}: '{s}' is not a number");

    /// <summary>Runs the script's work for one frame of <paramref name="dt"/> seconds, before the frame is ticked.</summary>
    public void Update(IScriptHost host, float dt)
    {
        if (pending == 1)
        {
            host.SendPointer(PointerKind.Up, pressPoint);
            pending = 0;
            return;
        }
        if (pending == 2)
        {
            dragElapsed += dt;
            float t = dragTime <= 0 ? 1 : Math.Min(1, dragElapsed / dragTime);
            var p = dragStart + dragDelta * t;
            host.SendPointer(PointerKind.Move, p);
            if (t >= 1) { host.SendPointer(PointerKind.Up, p); pending = 0; }
            return;
        }
        if (waitLeft > 0)
        {
            waitLeft -= dt;
            if (waitLeft > 1e-6f) return;
            waitLeft = 0;
        }
        while (next < commands.Count && !Quitted)
        {
            var c = commands[next++];
            switch (c.Verb)
            {
                case "wait":
                    waitLeft = Number(name, c.Line, c.Args[0]);
                    if (waitLeft > 0) return;
                    break;
                case "tap":
                    pressPoint = Locate(host, c);
                    host.SendPointer(PointerKind.Down, pressPoint);
                    pending = 1;
                    return;
                case "click":
                    host.Click(Locate(host, c), Number(name, c.Line, c.Args[1]) / 1000f);
                    return;
                case "press":
                    pressPoint = Locate(host, c);
                    host.SendPointer(PointerKind.Down, pressPoint);
                    return;
                case "release":
                    host.SendPointer(PointerKind.Up, Locate(host, c));
                    return;
                case "drag":
                    dragStart = Locate(host, c);
                    var scale = host.Runtime.ScreenHeight / 1920f;
                    dragDelta = new Vector2(Number(name, c.Line, c.Args[1]), Number(name, c.Line, c.Args[2])) * scale;
                    dragTime = Number(name, c.Line, c.Args[3]);
                    dragElapsed = 0;
                    host.SendPointer(PointerKind.Down, dragStart);
                    pending = 2;
                    return;
                case "key":
                    host.Runtime.Input.QueueKeyDown(KeyNames.Parse(c.Args[0]));
                    return;
                case "type":
                    foreach (var ch in c.Args[0]) host.Runtime.Input.QueueText(ch);
                    return;
                case "screenshot":
                    // The picture is taken when this frame is drawn, so the next command waits a frame.
                    host.Screenshot(c.Args[0]);
                    return;
                case "quit":
                    Quitted = true;
                    host.Runtime.Quit();
                    return;
            }
        }
    }

    Vector2 Locate(IScriptHost host, ScriptCommand c)
    {
        var path = c.Args[0];
        var obj = host.Runtime.Find(path) ?? throw new ScriptException($"{name}:{c.Line}: no object '{path}'");
        if (!obj.ActiveInHierarchy) throw new ScriptException($"{name}:{c.Line}: '{path}' is hidden");
        if (!host.Runtime.TryGetScreenPoint(obj, out var p)) throw new ScriptException($"{name}:{c.Line}: '{path}' has no place on screen to tap");
        return p;
    }
}

public static class KeyNames
{
    public static Key Parse(string name) => name.ToLowerInvariant() switch
    {
        "back" or "escape" or "esc" => Key.Back,
        "enter" or "return" => Key.Enter,
        "backspace" => Key.Backspace,
        "delete" => Key.Delete,
        "left" => Key.Left,
        "right" => Key.Right,
        "up" => Key.Up,
        "down" => Key.Down,
        "home" => Key.Home,
        "end" => Key.End,
        "tab" => Key.Tab,
        "space" => Key.Space,
        "f11" => Key.F11,
        "shift" => Key.Shift,
        "pageprevious" or "pageup" or "lb" => Key.PagePrevious,
        "pagenext" or "pagedown" or "rb" => Key.PageNext,
        "menu" or "start" => Key.Menu,
        "plus" or "+" => Key.Plus,
        "minus" or "-" => Key.Minus,
        "capslock" or "caps_lock" => Key.CapsLock,
        _ => Key.None,
    };
}
