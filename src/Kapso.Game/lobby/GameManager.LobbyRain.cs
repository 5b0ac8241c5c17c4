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
                yield return Wait.Seconds(LOBBY_RAIN_IDLE_SECONDS);
                continue;
            }
            if (lobbyCapsuleCount > 0)
            {
                // The last pile has not gone yet (something held it up): open the floor again.
                yield return openLobbyFloor();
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
                yield return Wait.Seconds(LOBBY_CAPSULE_DROP_DELAY);
            }
            yield return Wait.Seconds(LOBBY_RAIN_REST_SECONDS);
            yield return openLobbyFloor();
        }
    }

    IEnumerator<object?> openLobbyFloor()
    {
        lobbyCapsuleBottomObj?.SetActive(false);
        yield return Wait.Seconds(LOBBY_FLOOR_OPEN_SECONDS);
        lobbyCapsuleBottomObj?.SetActive(true);
    }
}
