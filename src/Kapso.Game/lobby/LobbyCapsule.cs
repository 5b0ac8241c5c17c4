using Kapso.Engine;

namespace Kapso;

/// <summary>
/// A decorative capsule of the lobby rain: it picks one of the four capsule pictures once, when
/// it is made (a pooled capsule keeps it), and goes back to its pool when it falls into the zone
/// tagged "despawn_lobby_capsule" below the floor.
/// </summary>
public sealed class LobbyCapsule : Behaviour, ITriggerHandler2D
{
    public const string DESPAWN_TAG = "despawn_lobby_capsule";

    public SpriteRenderer? sr;

    protected override void OnCreated()
    {
        sr ??= gameObject.GetComponent<SpriteRenderer>();
        int n = Runtime.Random.Range(1, 5);
        var path = "Img/UI/bg_capsule_" + n;
        var sprite = GameManager.instance?.resourceSpriteLoad(path) ?? Runtime.Resources.LoadSprite(path);
        if (sr != null) sr.sprite = sprite;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.Tag != DESPAWN_TAG) return;
        PoolManager.Despawn(gameObject);
    }
}
