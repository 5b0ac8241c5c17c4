using Kapso.Engine;

namespace Kapso;

/// <summary>A diorama toy drawn by its animated picture; it wanders when the catalogue says it moves.</summary>
public sealed class DioramaToySingle : DioramaToy
{
    public SpriteRepeater? toyImgRepeater;

    protected override void initEachType()
    {
        if (toy != null && toy.is_move) setRandomPosition();
        toyImgRepeater ??= gameObject.GetComponent<SpriteRepeater>();
        DioramaToyFrames.start(toyImgRepeater, toy, getKey());
    }

    protected override void setRandomPosition() => base.setRandomPosition();

    protected override void move() => wander(toy?.move_speed ?? 0);
}
