using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kapso;

// The records of the save file. Their public fields are the JSON keys of the saved lists, so they
// keep snake case; a key missing from a saved list keeps the default here.

/// <summary>The play state of one machine the player has entered.</summary>
public class LastMachineStatus
{
    public string machine_key;
    /// <summary>The machine has never been entered; the first entry fills it.</summary>
    public bool is_first_open = true;
    /// <summary>Seconds before an advertisement can again buy automatic plays.</summary>
    public int rest_auto_ads_sec = 0;
    /// <summary>Coins inserted and not yet spent on a turn.</summary>
    public int coin = 0;
    /// <summary>Toy keys of the capsules inside the machine, in the machine body's child order.</summary>
    public string[]? toy_key_list;
    /// <summary>Toy keys of the capsules waiting for room in the hole, in child order.</summary>
    public string[]? reserved_toy_key_list;
    /// <summary>Toy keys of the capsules in the hole, in child order.</summary>
    public string[]? put_toy_key_list;
    public bool is_handle_spinning = false;
    /// <summary>The crank's angle in degrees.</summary>
    public float handle_angle = 0;
    public string? last_diorama_bg_key;
    public bool is_get_complete_reward = false;
}

/// <summary>The collection of one machine, created when its first toy is collected.</summary>
public class ToyCollectionStatus
{
    public string machine_key;
    /// <summary>The collected toys, in order of first collection.</summary>
    public List<ToyCollection> toy_collection_list = new();
}

/// <summary>One collected toy.</summary>
public class ToyCollection
{
    public string toy_key;
    /// <summary>Copies owned, 1 or more; resale sets it back to 1.</summary>
    public int count = 1;
    /// <summary>Not yet shown in the toy information panel.</summary>
    public bool is_new = true;
    public bool is_set_on_diorama = false;
}

/// <summary>The state of one part-time job, created on first access.</summary>
public class LastAlbaStatus
{
    public const string TIME_FORMAT = "yyyy-MM-dd HH:mm:ss";

    public string key;
    /// <summary>Last update, local time "yyyy-MM-dd HH:mm:ss".</summary>
    public string last_access_time = DateTime.Now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);
    public int rest_ads_delay_time = 0;
    public int rest_scoin_delay_time = 0;
    public int last_wallet_gcoin = 0;
    public int last_wallet_scoin = 0;
    /// <summary>Roulette spins left.</summary>
    public int last_spin_coin = 5;
}

/// <summary>One completed one-time purchase ("ads"/"ads": interstitials removed).</summary>
public class Charged
{
    public string name;
    public string type;
}

public class LastMachineStatusList { public List<LastMachineStatus> last_machine_status_list = new(); }
public class ToyCollectionStatusList { public List<ToyCollectionStatus> toy_collection_status_list = new(); }
public class LastAlbaStatusList { public List<LastAlbaStatus> last_alba_status_list = new(); }
public class ChargedList { public List<Charged> charged_list = new(); }

/// <summary>
/// The compact JSON of the saved lists, generated at build time so that a save costs no
/// reflection. Nulls are left out (an absent key reads back as the field's default).
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    // A number written as text (a hand-edited save) reads as the number.
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(LastMachineStatusList))]
[JsonSerializable(typeof(ToyCollectionStatusList))]
[JsonSerializable(typeof(LastAlbaStatusList))]
[JsonSerializable(typeof(ChargedList))]
[JsonSerializable(typeof(LastMachineStatus))]
[JsonSerializable(typeof(ToyCollectionStatus))]
[JsonSerializable(typeof(LastAlbaStatus))]
[JsonSerializable(typeof(Charged))]
internal sealed partial class SavedJson : JsonSerializerContext { }
