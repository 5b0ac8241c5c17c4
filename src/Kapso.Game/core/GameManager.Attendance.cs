using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The daily attendance reward: one request for the server's time at start-up, and a check after
/// the intro that grants the next day once per new server date, up to day 30. The device clock is
/// never asked: without the server's answer there is no reward until the next start.
/// </summary>
public partial class GameManager
{
    public const int ATTENDANCE_MAX_DAY = 30;
    /// <summary>The check looks for the server time once, then 10 more times 5 seconds apart.</summary>
    public const int ATTENDANCE_MAX_LOOKS = 10;
    public const float ATTENDANCE_LOOK_SECONDS = 5f;
    public const float SERVER_TIME_TIMEOUT_SECONDS = 10f;
    /// <summary>A time answer is a few dozen bytes; anything past this is not one.</summary>
    public const int SERVER_TIME_MAX_BYTES = 4096;

    /// <summary>Set once the server time has arrived; never cleared.</summary>
    public bool isSetServerTime { get; private set; }
    /// <summary>The server's wall-clock time as received (its own calendar date); not advanced afterwards.</summary>
    public DateTime serverTime { get; private set; }
    /// <summary>Set when the attendance check of this start has ended, whatever it decided (tests and tools wait for it).</summary>
    public bool isAttendanceChecked { get; private set; }

    /// <summary>Sends the one server-time request of this start, to the configured server or the game's own.</summary>
    public void getTime()
    {
        var address = TimeServerAddress.read(Runtime.Settings.Bind<GameSettings>().time_server_url);
        switch (address.kind)
        {
            case TimeServerAddress.Kind.Off:
                Runtime.Log.Info("server time: the time server is off; no attendance reward this start");
                break;
            case TimeServerAddress.Kind.Refused:
                Runtime.Log.Warn($"server time: {address.problem}; no attendance reward this start");
                break;
            case TimeServerAddress.Kind.Remote:
                Runtime.Log.AddSecret(TimeServerAddress.tokenOf(address.url));
                StartRoutine(GetRequest(address.url));
                break;
            default:
                StartRoutine(getTimeFromEmbeddedServer());
                break;
        }
    }

    IEnumerator<object?> getTimeFromEmbeddedServer()
    {
        var start = EmbeddedTimeServer.start();
        yield return Wait.Until(() => start.IsCompleted);
        if (!start.IsCompletedSuccessfully)
        {
            Runtime.Log.Warn($"server time: the game's own time server did not start ({start.Exception?.GetBaseException().Message ?? "cancelled"})");
            yield break;
        }
        Runtime.Log.AddSecret(start.Result.token);
        yield return GetRequest(start.Result.timeUrl);
    }

    /// <summary>One HTTP GET of the server time; the answer, if it reads, sets <see cref="serverTime"/>. No retry.</summary>
    public IEnumerator<object?> GetRequest(string uri)
    {
        var request = new HttpGet(Runtime, uri, SERVER_TIME_TIMEOUT_SECONDS, SERVER_TIME_MAX_BYTES);
        yield return request;
        if (!ServerTime.tryRead(request.Result, out var time, out var problem))
        {
            Runtime.Log.Warn($"server time: {problem}; no attendance reward until the next start");
            yield break;
        }
        serverTime = time;
        isSetServerTime = true;
    }

    /// <summary>
    /// Started when the intro ends: waits for the server time (1 s, then up to 10 more looks 5 s
    /// apart) and grants the next day when the server's date is later than the saved one.
    /// </summary>
    public IEnumerator<object?> checkAttendance()
    {
        yield return Wait.Seconds(1f);
        var look = Wait.Seconds(ATTENDANCE_LOOK_SECONDS);
        int count = 0;
        while (!isSetServerTime)
        {
            count++;
            if (count > ATTENDANCE_MAX_LOOKS)
            {
                isAttendanceChecked = true;
                yield break;
            }
            yield return look;
        }
        decideAttendance(serverTime);
        isAttendanceChecked = true;
    }

    /// <summary>The decision of the check for the server time <paramref name="now"/>.</summary>
    void decideAttendance(DateTime now)
    {
        var saved = enLoadString(SaveKeys.LAST_ACCESS_TIME);
        var last = getLastAccessTime();
        if (last == null && !string.IsNullOrEmpty(saved))
        {
            // A date that no longer reads must not restart the count at day 1: it counts as a new date.
            Runtime.Log.Warn($"attendance: the saved last access date '{saved}' cannot be read; today counts as a new date");
        }
        else if (last == null)
        {
            saveLastAccessTime(now);
            saveAttendanceDay(1);
            getUm().openAttendanceDialog(1);
            giveAttReward(1);
            return;
        }
        else if ((now - last.Value).TotalDays < 1.0) return;

        saveLastAccessTime(now);
        int day = getAttendanceDay();
        if (day >= ATTENDANCE_MAX_DAY) return;
        day++;
        saveAttendanceDay(day);
        getUm().openAttendanceDialog(day);
        giveAttReward(day);
    }

    /// <summary>Credits the reward of the day through the balances (which refresh the displays).</summary>
    public void giveAttReward(int day)
    {
        var att = getAtt(day);
        if (att == null)
        {
            Runtime.Log.Warn($"attendance: the catalogue has no reward for day {day}");
            return;
        }
        if (att.is_scoin) changeSCoin(att.coin);
        else changeGCoin(att.coin);
    }

    public int getAttendanceDay() => enKeyExist(SaveKeys.ATTENDANCE_DAY) ? enLoadInt(SaveKeys.ATTENDANCE_DAY) : 0;

    public void saveAttendanceDay(int day) => enSaveInt(SaveKeys.ATTENDANCE_DAY, day);

    /// <summary>Midnight of the saved date, or none when it is absent, empty or unreadable.</summary>
    public DateTime? getLastAccessTime() => ServerTime.parseDate(enLoadString(SaveKeys.LAST_ACCESS_TIME));

    public void saveLastAccessTime(DateTime lastAccessTime)
    {
        var text = ServerTime.formatDate(lastAccessTime);
        if (text.Length > 0) enSaveString(SaveKeys.LAST_ACCESS_TIME, text);
    }
}
