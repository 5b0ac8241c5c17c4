using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>The play field of a diorama, in world units; every toy of the diorama gets a copy.</summary>
public sealed class DioramaFieldInfo
{
    public Vector2 left_top;
    public Vector2 right_bottom;
}

/// <summary>
/// A toy standing in a diorama: it is shown while it is collected and set on the diorama, and a
/// toy marked as moving wanders about the field. The two kinds (<see cref="DioramaToySingle"/>,
/// <see cref="DioramaToyMulti"/>) say how it is drawn and how it moves.
/// </summary>
public abstract class DioramaToy : Behaviour
{
    public const float ARRIVE_DISTANCE = 0.5f;

    /// <summary>The toy's key; empty means the object's name (then stored here).</summary>
    public string toyKey = "";
    public GameManager? gm;
    public DioramaFieldInfo? fieldInfo;
    public ToyCollection? toyCollection;
    public Toy? toy;
    public Machine? machine;
    public Vector2 targetPosition;
    public bool isMove;

    public string getKey()
    {
        if (string.IsNullOrEmpty(toyKey)) toyKey = gameObject.Name;
        return toyKey;
    }

    /// <summary>Looks the toy up in the catalogue and the collection, then sets up its kind and shows or hides it.</summary>
    public void init(DioramaFieldInfo injectedFieldInfo)
    {
        gm = GameManager.getGm();
        var key = getKey();
        toy = gm.getToyData(key);
        machine = toy != null ? gm.getMachineData(toy.machine_key) : null;
        toyCollection = gm.getToyCollectionData(toy);
        fieldInfo = injectedFieldInfo;
        isMove = toy?.is_move ?? false;
        initEachType();
        refresh();
    }

    protected abstract void initEachType();

    /// <summary>Shown exactly when collected and set on the diorama; true when shown.</summary>
    public virtual bool refresh()
    {
        if (toyCollection == null && toy != null) toyCollection = gm?.getToyCollectionData(toy);
        bool shown = toyCollection != null && toyCollection.is_set_on_diorama;
        gameObject.SetActive(shown);
        return shown;
    }

    /// <summary>A new wandering target anywhere in the field (both ends included).</summary>
    protected virtual void setRandomPosition()
    {
        if (fieldInfo == null) return;
        var rnd = Runtime.Random;
        float x = lerp(fieldInfo.left_top.X, fieldInfo.right_bottom.X, rnd.Value());
        float y = lerp(fieldInfo.right_bottom.Y, fieldInfo.left_top.Y, rnd.Value());
        targetPosition = new Vector2(x, y);
    }

    static float lerp(float a, float b, float t) => a + (b - a) * t;

    protected abstract void move();

    protected override void OnFrame()
    {
        if (isMove) move();
    }

    /// <summary>The wandering step the kinds share: towards the target, turning along the way; a new target on arrival.</summary>
    protected void wander(float speed)
    {
        var obj = gameObject;
        if (!obj.ActiveInHierarchy) return;
        var p = obj.Position;
        var here = new Vector2(p.X, p.Y);
        if (Vector2.Distance(here, targetPosition) < ARRIVE_DISTANCE)
        {
            setRandomPosition();
            return;
        }
        float step = speed * Runtime.Clock.DeltaTime;
        if (step <= 0) return;
        var to = targetPosition - here;
        float len = to.Length();
        var next = len <= step ? targetPosition : here + to / len * step;
        obj.Position = new Vector3(next.X, next.Y, p.Z);
        var way = targetPosition - next;
        if (way.LengthSquared() <= 0) return;
        way = Vector2.Normalize(way);
        obj.LocalRotation = Angles.Normalize(MathF.Atan2(way.Y, way.X) * 57.29578f - 90f);
    }

    public Toy? getToy() => toy;
}
