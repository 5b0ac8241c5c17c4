namespace Kapso;

/// <summary>
/// The advertisement settings, section "ads" of settings.json (or KAPSO_ADS__UNI__FILL_RATE and
/// the like), bound with <c>Runtime.Settings.Bind&lt;AdsSettings&gt;("ads")</c>. The network
/// identifiers belong to the publisher's accounts; the two <see cref="SimulatedNetworkSettings"/>
/// tune the local stand-ins for the two advertisement networks, so every path of the mediation
/// (no fill, load errors, skipped and failed videos, refused rewards) can be played on purpose.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>The first network's game id for Android: seven decimal digits.</summary>
    public string uni_game_id_aos = "3615491";
    /// <summary>The same for iOS; not read on this platform.</summary>
    public string uni_game_id_ios = "3615490";
    public string uni_inter_placement_id = "video";
    public string uni_reward_placement_id = "rewardedVideo";

    /// <summary>The second network's Android placements: two decimal numbers joined by "_".</summary>
    public string fb_aos_inter_id = "482736159204716_482736159204717";
    public string fb_aos_reward_id = "482736159204716_482736159204718";
    public string fb_ios_inter_id = "482736159204716_482736159204719";
    public string fb_ios_reward_id = "482736159204716_482736159204720";

    /// <summary>The first network's stand-in.</summary>
    public SimulatedNetworkSettings uni = new();
    /// <summary>The second network's stand-in.</summary>
    public SimulatedNetworkSettings fb = new();
}

/// <summary>
/// How a simulated network behaves. The defaults are those of a house-advertisement server: it
/// always fills, quickly, and never errs, so the game plays the same on every machine.
/// </summary>
public sealed class SimulatedNetworkSettings
{
    /// <summary>Chance (0..1) that a load finds an advertisement; otherwise it reports no fill.</summary>
    public float fill_rate = 1f;
    /// <summary>Seconds from a load request to its answer (ready, no fill or error).</summary>
    public float load_delay = 2f;
    /// <summary>Chance (0..1) that a load ends in a network error instead.</summary>
    public float load_failure = 0f;
    /// <summary>Chance (0..1) that a ready advertisement fails to play when shown.</summary>
    public float show_failure = 0f;
    /// <summary>Chance (0..1) that the network's server refuses the reward of a completed video (second network only).</summary>
    public float reward_refusal = 0f;
    /// <summary>Seconds of a rewarded video; closing it earlier skips it and forfeits the reward.</summary>
    public float video_length = 15f;
    /// <summary>Seconds of an interstitial.</summary>
    public float inter_length = 5f;
    /// <summary>Seconds before the first network tries again after no fill or an error.</summary>
    public float retry_delay = 30f;
    /// <summary>Seeds the network's own dice; none = the run's seed when it has one, else random.</summary>
    public int? seed;
}
