using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>A coin lying in the pick-up field; a tap credits it and sends it back to its pool.</summary>
public sealed class PickUpCoinCoin : Behaviour, IWorldPointerHandler, IPoolListener
{
    public GameManager? gm;
    public SpriteRenderer? sr;
    public bool isSCoin;
    public int value;
    bool pickedUp;

    public void init(int injectedValue, bool injectedIsSCoin, Vector3 pos)
    {
        gm ??= GameManager.getGm();
        sr ??= gameObject.GetComponent<SpriteRenderer>();
        value = injectedValue;
        isSCoin = injectedIsSCoin;
        if (sr != null) sr.sprite = gm.resourceSpriteLoad(isSCoin ? "Img/Etc/coin_s" : "Img/Etc/coin_g");
        gameObject.Position = pos;
    }

    public void pickUp()
    {
        // One coin pays once, however many taps reach it in the frame it goes.
        if (pickedUp || gm == null) return;
        pickedUp = true;
        if (isSCoin) gm.changeSCoin(value); else gm.changeGCoin(value);
        var p = gameObject.Position;
        AlbaAbstract.showCoinDisp(gm, new Vector3(p.X, p.Y + 1f, p.Z), value, isSCoin);
        PoolManager.Despawn(gameObject);
    }

    public void OnWorldTap(in WorldPointerEvent e) => pickUp();

    public void OnSpawn() => pickedUp = false;

    public void OnDespawn() { }
}
