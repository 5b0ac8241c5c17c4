using Kapso.Engine;

namespace Kapso;

/// <summary>
/// Animates a picture by cycling through frames at a fixed delay: the toy pictures of the toy
/// information panel and of the dioramas. It drives the world sprite on its object when there is
/// one, otherwise the interface image (any other sprite holder). Hiding the object stops the
/// cycle; showing it again goes on from the frame where it stopped.
/// </summary>
public sealed class SpriteRepeater : Behaviour
{
    /// <summary>The frames.</summary>
    public Sprite[] imgList = Array.Empty<Sprite>();
    /// <summary>Seconds per frame.</summary>
    public float repeatDelay = 0.5f;
    /// <summary>Starts with the frames given in the scene (content animations); code calls <see cref="setImg"/> and <see cref="start"/>.</summary>
    public bool playOnStart;

    /// <summary>The world sprite on the same object, found on first use.</summary>
    public SpriteRenderer? sr { get; private set; }
    /// <summary>The interface image on the same object, found on first use; used when there is no world sprite.</summary>
    public ISpriteHolder? img { get; private set; }
    /// <summary>The components have been looked up.</summary>
    public bool isInit { get; private set; }
    /// <summary>An animation of two or more frames is set.</summary>
    public bool isRepeat { get; private set; }
    /// <summary>The running frame loop.</summary>
    public Routine? repeatCr { get; private set; }

    // A loop made while the object was hidden waits here for the object to be shown.
    IEnumerator<object?>? pendingLoop;
    int frameIndex;
    bool everStarted;

    public void init()
    {
        if (isInit) return;
        sr = gameObject.GetComponent<SpriteRenderer>();
        foreach (var holder in gameObject.GetComponents<ISpriteHolder>())
        {
            if (holder is SpriteRenderer) continue;
            img = holder;
            break;
        }
        isInit = true;
    }

    public void setImg(Sprite[] injectedImgList, float delay)
    {
        init();
        imgList = injectedImgList ?? Array.Empty<Sprite>();
        repeatDelay = delay;
    }

    /// <summary>Shows the first frame at once; two or more frames then take turns every <see cref="repeatDelay"/> seconds.</summary>
    public void start()
    {
        init();
        everStarted = true;
        if (repeatCr != null) { StopRoutine(repeatCr); repeatCr = null; }
        pendingLoop = null;
        if (imgList == null || imgList.Length == 0)
        {
            isRepeat = false;
            return;
        }
        if (imgList.Length == 1)
        {
            isRepeat = false;
            show(imgList[0]);
            return;
        }
        isRepeat = true;
        frameIndex = 0;
        var loop = frameLoop(imgList);
        if (gameObject.ActiveInHierarchy) repeatCr = StartRoutine(loop);
        else pendingLoop = loop;
    }

    protected override void OnShown()
    {
        if (!isInit || !isRepeat) return;
        if (repeatCr != null) StartRoutine(repeatCr);
        else if (pendingLoop != null)
        {
            repeatCr = StartRoutine(pendingLoop);
            pendingLoop = null;
        }
    }

    protected override void OnStarted()
    {
        // Frames given in the scene play by themselves unless code already set its own.
        if (playOnStart && !everStarted) start();
    }

    IEnumerator<object?> frameLoop(Sprite[] frames)
    {
        while (true)
        {
            if (frameIndex >= frames.Length) frameIndex = 0;
            show(frames[frameIndex]);
            frameIndex++;
            yield return Wait.Seconds(repeatDelay);
        }
    }

    void show(Sprite sprite)
    {
        if (sr != null) sr.sprite = sprite;
        else if (img != null) img.sprite = sprite;
    }
}
