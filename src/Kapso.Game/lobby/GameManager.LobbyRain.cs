using System.Numerics;
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The capsules raining behind the lobby's carousel: a batch of 20 dropped one by one from above
/// the screen, piling on a floor, resting, then the floor opens and they fall into the despawn
/// zone and back to their pool; then the next batch. Real bodies on their own physics layer.
/// </summary>
public partial class GameManager
{
    public const int LOBBY_CAPSULE_BATCH = 20;
    public const float LOBBY_CAPSULE_SPACING_X = 3f;
    public const float LOBBY_CAPSULE_SPACING_Y = 3f;
    public const float LOBBY_CAPSULE_DROP_DELAY = 0.1f;
    public const float LOBBY_RAIN_IDLE_SECONDS = 5f;
    public const float LOBBY_RAIN_REST_SECONDS = 10f;
    public const float LOBBY_FLOOR_OPEN_SECONDS = 5f;

    /// <summary>The container of the falling capsules; its position is the reference point of the drop.</summary>
    public GameObject? lobbyCapsuleListObj;
    /// <summary>The floor the pile rests on; hidden, it lets the pile fall through.</summary>
    public GameObject? lobbyCapsuleBottomObj;
    /// <summary>The pooled lobby capsule.</summary>
    public Template? lobbyCapsulePrefab;

    /// <summary>The rain routine, once started (it runs for the rest of the run).</summary>
    public Routine? lobbyCapsuleRainCr;

    partial void startLobbyCapsuleRain()
    {
        if (lobbyCapsuleRainCr != null && !lobbyCapsuleRainCr.IsFinished) return;
        lobbyCapsuleRainCr = StartRoutine(lobbyBgCapsuleDrop());
    }

    bool isLobbyShown => lobbySceneObj != null && lobbySceneObj.ActiveInHierarchy;

    /// <summary>Capsules still out in the lobby (in the pile or falling).</summary>
    public int lobbyCapsuleCount => lobbyCapsuleListObj?.ChildCount ?? 0;

    // The rain's waits, made once: the routine runs for the whole game and its frames allocate nothing.
    static readonly WaitSeconds rainIdleWait = new(LOBBY_RAIN_IDLE_SECONDS), rainDropWait = new(LOBBY_CAPSULE_DROP_DELAY),
        rainRestWait = new(LOBBY_RAIN_REST_SECONDS), rainFloorOpenWait = new(LOBBY_FLOOR_OPEN_SECONDS);

    public IEnumerator<object?> lobbyBgCapsuleDrop()
    {
        if (lobbyCapsuleListObj == null || lobbyCapsulePrefab == null)
        {
            Runtime.Log.Error("lobby: the capsule rain has no container or capsule template");
            yield break;
        }
        var origin = lobbyCapsuleListObj.Position + new Vector3(-5, 15, 0);
        while (true)
        {
            if (!isFirstLobbyCapsuleGen && !isLobbyShown)
            {
                yield return rainIdleWait;
                continue;
            }
            if (lobbyCapsuleCount > 0)
            {
                // The last pile has not gone yet (something held it up): open the floor again.
                lobbyCapsuleBottomObj?.SetActive(false);
                yield return rainFloorOpenWait;
                lobbyCapsuleBottomObj?.SetActive(true);
                continue;
            }
            isFirstLobbyCapsuleGen = false;
            int j = 0, i = 0;
            for (int k = 0; k < LOBBY_CAPSULE_BATCH; k++)
            {
                j++;
                if (j > 3)
                {
                    i++;
                    j = 0;
                }
                var pos = new Vector3(origin.X + LOBBY_CAPSULE_SPACING_X * j, origin.Y + LOBBY_CAPSULE_SPACING_Y * i, origin.Z);
                float angle = Runtime.Random.Value() * 360f;
                var capsule = PoolManager.Spawn(lobbyCapsulePrefab, pos, angle);
                capsule?.SetParent(lobbyCapsuleListObj);
                yield return rainDropWait;
            }
            yield return rainRestWait;
            // The floor opens and the pile falls into the despawn zone.
            lobbyCapsuleBottomObj?.SetActive(false);
            yield return rainFloorOpenWait;
            lobbyCapsuleBottomObj?.SetActive(true);
        }
    }
}
