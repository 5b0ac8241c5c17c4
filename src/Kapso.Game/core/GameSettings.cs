using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The game's secrets as settings ("settings.json" beside the program or in the configuration
/// folder, or KAPSO_SAVE_PASSWORD and the like in the environment), bound with
/// <c>runtime.Settings.Bind&lt;GameSettings&gt;()</c>. The defaults are the values the shipped
/// catalogue and existing save files were made with; changing one makes those unreadable.
/// Every value here is registered with the developer log as a secret and never shown.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The password of the save file's envelope.</summary>
    [Secret] public string save_password { get; set; } = EncryptManager.DEFAULT_PW;

    /// <summary>The password of the catalogue cipher (hand it to <see cref="EncryptManager.configure"/>).</summary>
    [Secret] public string catalogue_password { get; set; } = EncryptManager.DEFAULT_PW;

    /// <summary>The salt string of the catalogue cipher, at least 8 bytes.</summary>
    [Secret] public string catalogue_salt { get; set; } = EncryptManager.DEFAULT_SALT;

    /// <summary>Where analytics events are posted besides the local file; empty keeps them local.</summary>
    public string analytics_collector_url { get; set; } = "";

    /// <summary>
    /// The time server's full address with its token ("https://host/time/now?auth=HEX"). Empty starts
    /// the game's own server on 127.0.0.1 for this run; "off" asks no server (no attendance reward).
    /// A secret because the token is part of it.
    /// </summary>
    [Secret] public string time_server_url { get; set; } = "";

    /// <summary>The save password, or the default with a warning when the setting is empty.</summary>
    public string savePassword(DevLog? log)
    {
        if (!string.IsNullOrEmpty(save_password)) return save_password;
        log?.WarnOnce("empty-save-password", "the save password setting is empty; using the default");
        return EncryptManager.DEFAULT_PW;
    }
}
