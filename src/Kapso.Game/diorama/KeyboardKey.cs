using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>One key of the diorama's keyboard: pressing it types (<see cref="Keyboard.keyDown"/>), letting go releases it.</summary>
public sealed class KeyboardKey : Behaviour, IWorldPointerHandler
{
    /// <summary>How far a pressed key dips, in world units.</summary>
    public const float DIP = 0.08f;
    public const float FLASH_SECONDS = 0.12f;
    static readonly Color LIT = new(1f, 0.86f, 0.45f, 1f);

    public Keyboard? kb;
    /// <summary>The key's name: a letter or digit, or "space", "tab", "enter", "del", "shift", "caps_lock", "esc".</summary>
    public string key = "";

    SpriteRenderer? cap;
    Vector3 rest;
    bool isDown, lit, restKnown;
    float flashLeft;

    protected override void OnCreated()
    {
        cap = gameObject.GetComponent<SpriteRenderer>();
        kb ??= gameObject.GetComponentInParent<Keyboard>();
    }

    void remember()
    {
        if (restKnown) return;
        rest = gameObject.LocalPosition;
        restKnown = true;
    }

    public void OnWorldPress(in WorldPointerEvent e)
    {
        press(true);
        kb?.keyDown(key);
    }

    public void OnWorldRelease(in WorldPointerEvent e)
    {
        press(false);
        kb?.keyUp(key);
    }

    /// <summary>A key typed on the real keyboard dips for a moment.</summary>
    public void flash()
    {
        press(true);
        flashLeft = FLASH_SECONDS;
    }

    void press(bool down)
    {
        remember();
        isDown = down;
        gameObject.LocalPosition = down ? rest - new Vector3(0, DIP, 0) : rest;
        tint();
    }

    /// <summary>Shift and caps lock glow while on.</summary>
    public void setLit(bool flag)
    {
        lit = flag;
        tint();
    }

    void tint()
    {
        if (cap == null) return;
        cap.color = lit ? LIT : isDown ? new Color(0.86f, 0.86f, 0.9f, 1f) : Color.white;
    }

    protected override void OnFrame()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Runtime.Clock.DeltaTime;
        if (flashLeft <= 0) press(false);
    }
}
