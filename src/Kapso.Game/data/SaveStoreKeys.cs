using Kapso.Engine;

namespace Kapso;

/// <summary>The keys of the save file and the type each is stored as.</summary>
public static class SaveKeys
{
    public const string G_COIN = "g_coin";
    public const string S_COIN = "s_coin";
    public const string CHARGED_LIST = "charged_list";
    public const string LEVEL = "level";
    public const string VIEW_LEVEL = "view_level";
    public const string LEFT_AUTO = "left_auto";
    public const string LAST_MACHINE_STATUS = "last_machine_status";
    public const string TOY_COLLECTION_STATUS = "toy_collection_status";
    public const string LAST_ALBA_STATUS = "last_alba_status";
    public const string LAST_MACHINE_KEY = "last_machine_key";
    public const string IS_LAST_MACHINE_SCENE = "is_last_machine_scene";
    public const string ATTENDANCE_DAY = "attendance_day";
    public const string LAST_ACCESS_TIME = "last_access_time";

    /// <summary>Every key the game writes, with its type. A save holding one of them under another type is damaged.</summary>
    public static readonly IReadOnlyDictionary<string, SaveValueType> types = new Dictionary<string, SaveValueType>(StringComparer.Ordinal)
    {
        [G_COIN] = SaveValueType.Int,
        [S_COIN] = SaveValueType.Int,
        [CHARGED_LIST] = SaveValueType.String,
        [LEVEL] = SaveValueType.Int,
        [VIEW_LEVEL] = SaveValueType.Int,
        [LEFT_AUTO] = SaveValueType.Int,
        [LAST_MACHINE_STATUS] = SaveValueType.String,
        [TOY_COLLECTION_STATUS] = SaveValueType.String,
        [LAST_ALBA_STATUS] = SaveValueType.String,
        [LAST_MACHINE_KEY] = SaveValueType.String,
        [IS_LAST_MACHINE_SCENE] = SaveValueType.Int,
        [ATTENDANCE_DAY] = SaveValueType.Int,
        [LAST_ACCESS_TIME] = SaveValueType.String,
    };
}

/// <summary>
/// The device preferences (runtime.Prefs): small settings and one-off flags kept apart from the
/// save file, unencrypted. Each key with its default; read them through <see cref="getInt"/> and
/// friends so a missing key always takes the default of this table.
/// </summary>
public static class DevicePrefs
{
    /// <summary>Music on (1) or off (0).</summary>
    public const string CONFIG_BGM = "config_bgm";
    /// <summary>Sound effects on (1) or off (0).</summary>
    public const string CONFIG_EFFECT = "config_effect";
    /// <summary>Battery saving (1): 45 frames per second.</summary>
    public const string CONFIG_BATTERY = "config_battery";
    /// <summary>Notifications allowed (1).</summary>
    public const string CFG_NOTI = "cfg_noti";
    /// <summary>Id of the last scheduled notification; written, never read.</summary>
    public const string CFG_NOTI_ID = "cfg_noti_id";
    /// <summary>Prefix of "complete_level_N": 1 once level N's completion was celebrated.</summary>
    public const string COMPLETE_LEVEL_PREFIX = "complete_level_";
    /// <summary>Set to 1 when a level-up banner ends; written, never read.</summary>
    public const string REQUEST_REVIEW = "request_review";
    /// <summary>Format of "finger_open_KEY": the diorama's pinch hint is still to be shown for the machine.</summary>
    public const string FINGER_OPEN_FORMAT = "finger_open_{0}";
    /// <summary>The coin-mining job's hint was shown.</summary>
    public const string ALBA_BITCOIN_FINGER = "alba_bitcoin_finger";
    /// <summary>The current tutorial step.</summary>
    public const string TUTORIAL = "tutorial";
    /// <summary>The tutorial is finished (1).</summary>
    public const string TUTORIAL_DONE = "tutorial_done";
    /// <summary>Format of "log_acc_time_N": seconds played on level N (a float).</summary>
    public const string LOG_ACC_TIME_FORMAT = "log_acc_time_{0}";
    /// <summary>The device id (an MD5 digest).</summary>
    public const string DID = "did";

    public static string completeLevel(int level) => COMPLETE_LEVEL_PREFIX + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string fingerOpen(string machineKey) => string.Format(System.Globalization.CultureInfo.InvariantCulture, FINGER_OPEN_FORMAT, machineKey);
    public static string logAccTime(int level) => string.Format(System.Globalization.CultureInfo.InvariantCulture, LOG_ACC_TIME_FORMAT, level);

    /// <summary>The default of an int preference by this table.</summary>
    public static int defaultInt(string key) => key switch
    {
        CONFIG_BGM or CONFIG_EFFECT or CFG_NOTI => 1,
        _ when key.StartsWith("finger_open_", StringComparison.Ordinal) => 1,
        _ => 0,
    };

    public static int getInt(Preferences prefs, string key) => prefs.GetInt(key, defaultInt(key));
    public static float getFloat(Preferences prefs, string key) => prefs.GetFloat(key, 0f);
    public static string getString(Preferences prefs, string key) => prefs.GetString(key, "");
}
