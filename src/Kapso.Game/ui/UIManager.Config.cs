using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The settings panel with its four switches, the coupon-code panel with its two hidden codes and
/// the debug panel. Switches take effect at once and are kept in the device preferences, which
/// every start reads again.
/// </summary>
public partial class UIManager
{
    public GameObject? configObj, codeObj, debugObj;
    /// <summary>The in-game log viewer (the layered canvas's "reporter").</summary>
    public GameObject? reporterObj;

    Toggle? bgmToggle, effectToggle, batteryToggle, pushToggle;
    InputField? codeInput;
    CodeSettings? codeSettings;

    /// <summary>The device's local date and time; tests move it.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    partial void initConfig()
    {
        // A language chosen on a machine that had its font, now started where none covers its
        // script, would draw blanks: this run falls back to English, and the choice is kept.
        var loc = Runtime.Localization;
        if (!loc.HasLanguage(loc.CurrentLanguage) && loc.HasLanguage("en"))
        {
            Runtime.Log.Warn($"no font covers the language '{loc.CurrentLanguage}'; English is shown");
            loc.CurrentLanguage = "en";
        }
        configObj = layered("config");
        comp<Button>(configObj?.Find("wrapper/back"))?.onClick.AddListener(() =>
        {
            configObj?.SetActive(false);
            btnOkSound();
        });

        var sound = configObj?.Find("wrapper/content/sound_section");
        bgmToggle = bindSwitch(sound, "bgm", DevicePrefs.CONFIG_BGM, on => AudioManager.getAm()?.muteBgm(!on));
        effectToggle = bindSwitch(sound, "effect", DevicePrefs.CONFIG_EFFECT, on =>
        {
            var am = AudioManager.getAm();
            if (am != null) am.muteEffectFlag = !on;
        });
        batteryToggle = bindSwitch(sound, "battery", DevicePrefs.CONFIG_BATTERY, _ => gm?.setGameFrameRate());
        pushToggle = bindSwitch(sound, "push", DevicePrefs.CFG_NOTI, _ => gm?.pm?.setPush());

        // Only the stores of an iPhone or a Mac ask for a restore button; elsewhere purchases come
        // back by themselves, so the button stays hidden.
        var etc = configObj?.Find("wrapper/content/etc_section");
        var restore = etc?.Find("restore");
        bool hasRestore = GameManager.PLATFORM is "ios" or "osx";
        restore?.SetActive(hasRestore);
        comp<Button>(restore)?.onClick.AddListener(() => gm?.restorePurchase());
        var codeBtn = etc?.Find("code");
        if (hasRestore && codeBtn?.GetComponent<RectTransform>() is { } codeRect)
            codeRect.anchoredPosition = new System.Numerics.Vector2(200, codeRect.anchoredPosition.Y);
        comp<Button>(codeBtn)?.onClick.AddListener(() => toggleCode(true));

        var version = comp<Text>(configObj?.Find("wrapper/content/version"));
        if (version != null) version.text = Runtime.Localization.Format("config_version", gameVersion());

        codeObj = layered("code");
        codeInput = comp<InputField>(codeObj?.Find("wrapper/content/input"));
        comp<Button>(codeObj?.Find("wrapper/ok"))?.onClick.AddListener(() => checkCode(codeInput?.text ?? ""));
        comp<Button>(codeObj?.Find("wrapper/close"))?.onClick.AddListener(() =>
        {
            codeObj?.SetActive(false);
            btnOkSound();
        });
        codeInput?.onSubmit.AddListener(t => checkCode(t));
        codeSettings = Runtime.Settings.Bind<CodeSettings>();

        reporterObj = layered("reporter");
        initReviewPrompt();

        registerLayer(12, "code", () => codeObj?.ActiveSelf == true, () => codeObj?.SetActive(false));
        registerLayer(13, "config", () => configObj?.ActiveSelf == true, () => configObj?.SetActive(false));
        registerLayer(-1, "reporter", () => reporterObj?.ActiveSelf == true, () => reporterObj?.SetActive(false));
    }

    /// <summary>One switch row: on when its preference is 1; a change stores it, then takes effect.</summary>
    Toggle? bindSwitch(GameObject? section, string name, string pref, Action<bool> apply)
    {
        var toggle = comp<Toggle>(section?.Find(name));
        if (toggle == null)
        {
            Runtime.Log.Error($"the settings panel has no switch '{name}'");
            return null;
        }
        toggle.SetIsOnWithoutNotify(DevicePrefs.getInt(Runtime.Prefs, pref) == 1);
        toggle.onValueChanged.AddListener(on =>
        {
            Runtime.Prefs.SetInt(pref, on ? 1 : 0);
            Runtime.Prefs.Save();
            apply(on);
        });
        return toggle;
    }

    static string gameVersion()
    {
        var v = typeof(UIManager).Assembly.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    public void toggleConfig(bool flag)
    {
        if (flag)
        {
            gm?.pauseMachineAuto();
            openLayerSound();
        }
        configObj?.SetActive(flag);
    }

    public void toggleCode(bool flag)
    {
        if (flag)
        {
            openLayerSound();
            codeInput?.SetTextWithoutNotify("");
        }
        codeObj?.SetActive(flag);
        if (flag) codeInput?.ActivateInputField();
    }

    public void toggleDebug(bool flag) => debugObj?.SetActive(flag);

    /// <summary>The OK of the code panel. A wrong code closes the panel without a word.</summary>
    public void checkCode(string typed)
    {
        var settings = codeSettings ?? Runtime.Settings.Bind<CodeSettings>();
        var debugCode = CodeSettings.dailyDebugCode(settings.debug_code_prefix, localNow());
        if (debugCode != null && typed == debugCode && gm?.getRemoteConfig().isDebugSwitchOn() == true)
        {
            // The code panel stays open beneath the debug panel, and no sound plays.
            toggleDebug(true);
            return;
        }
        if (!string.IsNullOrEmpty(settings.log_viewer_code) && typed == settings.log_viewer_code)
            reporterObj?.SetActive(true);
        codeObj?.SetActive(false);
        btnOkSound();
    }

    partial void initDebug()
    {
        debugObj = layered("debug");
        comp<Button>(debugObj?.Find("gcoin"))?.onClick.AddListener(() => gm?.changeGCoin(10000));
        comp<Button>(debugObj?.Find("scoin"))?.onClick.AddListener(() => gm?.changeSCoin(100));
        // "video" has no action: it stays for the advertisement tests of the phone builds.
        comp<Button>(debugObj?.Find("reset"))?.onClick.AddListener(() => gm?.saveAndRestart());
        comp<Button>(debugObj?.Find("close"))?.onClick.AddListener(() => toggleDebug(false));
    }

    /// <summary>Whether each switch of the settings panel is on (tests and tools read it).</summary>
    public (bool bgm, bool effect, bool battery, bool push) configSwitches =>
        (bgmToggle?.isOn == true, effectToggle?.isOn == true, batteryToggle?.isOn == true, pushToggle?.isOn == true);

}

/// <summary>
/// The two hidden codes of the coupon panel, as settings ("settings.json" or KAPSO_DEBUG_CODE_PREFIX
/// and KAPSO_LOG_VIEWER_CODE). They have no defaults: a code that is not set is never accepted,
/// so nothing a player could read in the game's files opens them. Neither is ever logged.
/// </summary>
public sealed class CodeSettings
{
    /// <summary>Three lowercase letters; the daily debug code is these and today's month and day ("abc1225").</summary>
    public string debug_code_prefix { get; set; } = "";
    /// <summary>The code that opens the in-game log viewer.</summary>
    public string log_viewer_code { get; set; } = "";

    /// <summary>The debug code of a local date, or null when the prefix is not three lowercase letters.</summary>
    public static string? dailyDebugCode(string? prefix, DateTime localDate)
    {
        if (prefix == null || prefix.Length != 3 || !prefix.All(c => c is >= 'a' and <= 'z')) return null;
        return prefix + localDate.ToString("MMdd", System.Globalization.CultureInfo.InvariantCulture);
    }
}
