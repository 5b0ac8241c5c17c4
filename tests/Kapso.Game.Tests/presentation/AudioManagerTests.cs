/*
 * Runs the audio manager in a headless host on a small scene built from text, with no sound
 * device. boot() stores the sound settings before it loads the scene, because they decide what is
 * heard from start-up; tests then play, stop and mute cues while simulated time advances. Two
 * measures are used side by side: heard() counts how often a clip was started, and isPlaying()
 * tells whether it sounds at this moment. The manager is reached through a static getter and
 * survives a scene reload, so the last tests also check that it is neither doubled nor carried
 * into a new run.
 */
using Kapso.Engine;

namespace Kapso.Game.Tests.presentation;

public class AudioManagerTests
{
    /// <summary>
    /// The order of the sounds is the order of the players: bgm is 0, btn_ok 1 and get_coin 2.
    /// btn_ok leaves out volume and pitch to exercise the defaults, and only bgm loops.
    /// </summary>
    const string SCENE = """
roots:
  - name: audio
    components:
      - type: AudioManager
        pool: audio/players
        bgVolume: 0.5
        fxVolume: 0.8
        sounds:
          - { name: bgm, clip: Sound/bgm, volume: 0.6, loop: true }
          - { name: btn_ok, clip: Sound/btn_ok }
          - { name: get_coin, clip: Sound/get_coin, volume: 0.5, pitch: 1.25 }
    children:
      - name: players
  - name: lobby
""";

    /// <summary>
    /// Lengths are in seconds and the tests count on them: music of 2 s must loop to be heard after
    /// 5 s, and an effect of 0.3 s outlasts one step of 0.2 s but not two.
    /// </summary>
    static GameTestContent content() => new GameTestContent()
        .Scene("main", SCENE)
        .Clip("Sound/bgm", 2f)
        .Clip("Sound/btn_ok", 0.3f)
        .Clip("Sound/get_coin", 0.3f);

    /// <summary>Boots the scene with the two sound settings as the settings panel of an earlier run left them (null: never written).</summary>
    static HeadlessHost boot(GameTestContent c, int? bgm = null, int? effect = null)
    {
        var host = c.Host();
        var prefs = host.Runtime.Prefs;
        // Null leaves the key unwritten, which is a different case from a stored 0: a missing
        // setting means on.
        if (bgm is int b) prefs.SetInt("config_bgm", b);
        if (effect is int e) prefs.SetInt("config_effect", e);
        // Saving and reloading sends the values through storage, so the manager reads what a later
        // run would find.
        prefs.Save();
        prefs.Reload();
        host.LoadScene("main");
        host.Step();
        return host;
    }

    /// <summary>
    /// Counts starts, including those of sounds that have ended since; it does not say whether the
    /// clip is sounding now.
    /// </summary>
    static int heard(HeadlessHost host, string cue) => host.Sounds.Count(s => s.Clip == cue);

    /// <summary>
    /// Fails with a clear message where a test expects a manager; the test that expects none calls
    /// getAm() itself.
    /// </summary>
    static AudioManager am() => AudioManager.getAm() ?? throw new InvalidOperationException("no audio manager");

    [Fact]
    public void start_up_gives_every_sound_its_own_player_and_starts_the_looping_music()
    {
        using var c = content();
        using var host = boot(c);
        var players = host.Get("audio/players").GetComponents<AudioSource>();
        Assert.Equal(3, players.Count);
        Assert.Same(players[2], am().getAudio("get_coin")!.source);
        Assert.Equal(0.4f, players[2].volume, 3);   // its own 0.5 x the effects' 0.8
        Assert.Equal(1.25f, players[2].pitch);
        Assert.Equal(0.8f, players[1].volume, 3);   // an unset volume counts as full

        // Single shows that the music is the only sound started: the effects have players but stay
        // silent until cued.
        var music = Assert.Single(host.Sounds);
        Assert.Equal("bgm", music.Clip);
        Assert.Equal(0.3f, music.Volume, 3);        // 0.6 x the music's 0.5
        Assert.True(music.Loop);
        host.Advance(5);
        Assert.True(am().isPlaying("bgm"));
        Assert.False(am().muteBgmFlag);
        Assert.False(am().muteEffectFlag);
    }

    /// <summary>
    /// The first row has no stored settings and must behave like 1 and 1. The mixed rows show that
    /// each setting acts on its own kind of sound only.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(0, 0, false, false)]
    [InlineData(2, 2, false, false)] // only 1 means on
    public void the_two_settings_decide_what_is_heard_from_start_up(int? bgm, int? effect, bool musicOn, bool effectsOn)
    {
        using var c = content();
        using var host = boot(c, bgm, effect);
        Assert.Equal(musicOn, am().isPlaying("bgm"));
        Assert.Equal(!musicOn, am().muteBgmFlag);
        am().play("btn_ok");
        Assert.Equal(effectsOn ? 1 : 0, heard(host, "btn_ok"));
        Assert.Equal(effectsOn, am().isPlaying("btn_ok"));
    }

    [Fact]
    public void with_effects_off_the_music_can_still_be_played()
    {
        using var c = content();
        using var host = boot(c, effect: 0);
        // The music is stopped first because playing it while it sounds starts nothing. The count
        // of 2 below is the start at boot plus this one.
        am().stop("bgm");
        Assert.False(am().isPlaying("bgm"));
        am().play("btn_ok");
        am().play("bgm");
        Assert.Equal(0, heard(host, "btn_ok"));
        Assert.Equal(2, heard(host, "bgm"));
        Assert.True(am().isPlaying("bgm"));
    }

    [Fact]
    public void playing_the_music_again_does_not_restart_it_but_an_effect_starts_over()
    {
        using var c = content();
        using var host = boot(c);
        host.Advance(1);
        am().play("bgm");
        am().play("bgm");
        // Still the one start from boot: both calls found the music sounding and left it alone.
        Assert.Equal(1, heard(host, "bgm"));

        am().play("btn_ok");
        host.Advance(0.2f);
        am().play("btn_ok");
        Assert.Equal(2, heard(host, "btn_ok"));
        host.Advance(0.2f);   // 0.4 s after the first start, 0.2 s after the second: the restart still sounds
        Assert.True(am().isPlaying("btn_ok"));
        // Now 0.4 s after the second start, past the clip's 0.3 s, so the effect has ended.
        host.Advance(0.2f);
        Assert.False(am().isPlaying("btn_ok"));
    }

    [Fact]
    public void music_off_at_start_is_silent_until_the_setting_is_switched_on()
    {
        using var c = content();
        using var host = boot(c, bgm: 0);
        host.Advance(1);
        Assert.Equal(0, heard(host, "bgm"));
        Assert.False(am().isPlaying("bgm"));

        // Switching the setting on must start the music by itself; no play call follows.
        am().muteBgm(false);
        Assert.False(am().muteBgmFlag);
        Assert.True(am().isPlaying("bgm"));
        am().muteBgm(true);
        Assert.True(am().muteBgmFlag);
        Assert.False(am().isPlaying("bgm"));
        // The single start is the one made by muteBgm(false); the muted boot made none.
        Assert.Equal(1, heard(host, "bgm"));
    }

    [Fact]
    public void switching_effects_off_lets_a_sounding_effect_play_out_and_silences_the_next()
    {
        using var c = content();
        using var host = boot(c);
        am().play("get_coin");
        // Muting is checked when a cue is played, so the get_coin already sounding goes on and the
        // calls after this line start nothing.
        am().muteEffect(true);
        Assert.True(am().isPlaying("get_coin"));
        am().play("get_coin");
        am().play("btn_ok");
        // This one start dates from before the muting.
        Assert.Equal(1, heard(host, "get_coin"));
        Assert.Equal(0, heard(host, "btn_ok"));
        Assert.True(am().isPlaying("bgm"));
        am().muteEffect(false);
        am().play("btn_ok");
        Assert.Equal(1, heard(host, "btn_ok"));
    }

    [Fact]
    public void unknown_cues_are_ignored()
    {
        using var c = content();
        using var host = boot(c);
        am().play("no_such_cue");
        am().stop("no_such_cue");
        Assert.False(am().isPlaying("no_such_cue"));
        Assert.Null(am().getAudio("no_such_cue"));
        Assert.Null(am().getAudio("BGM"));   // names match exactly
        // Only the music from boot is listed, so the unknown names started nothing, and none of
        // the calls threw.
        Assert.Single(host.Sounds);
    }

    [Fact]
    public void a_scene_reload_keeps_the_one_manager_and_its_music_going()
    {
        using var c = content();
        using var host = boot(c);
        var first = am();
        host.Advance(1);
        host.Runtime.ReloadScene();
        host.Step();
        host.Step();
        Assert.Same(first, am());
        // The reloaded scene declares an audio root again, yet only the surviving one may remain.
        Assert.Single(host.Runtime.Roots, r => r.Name == "audio");
        Assert.NotNull(host.Runtime.FindRoot("lobby"));     // the rest of the scene was rebuilt
        Assert.Equal(1, heard(host, "bgm"));
        Assert.True(am().isPlaying("bgm"));
        // Three and not six: the reload must not add a second set of players.
        Assert.Equal(3, host.Get("audio/players").GetComponents<AudioSource>().Count);
    }

    [Fact]
    public void players_outside_the_manager_are_kept_on_the_manager_so_a_reload_cannot_take_them()
    {
        // The pool names a root beside the manager. A reload rebuilds such a root, and players
        // placed there would go with it.
        using var c = new GameTestContent()
            .Scene("main", """
roots:
  - name: audio
    components:
      - type: AudioManager
        pool: speakers
        sounds:
          - { name: bgm, clip: Sound/bgm, loop: true }
  - name: speakers
""")
            .Clip("Sound/bgm", 1f);
        using var host = boot(c);
        Assert.Empty(host.Get("speakers").GetComponents<AudioSource>());
        // The player is found under the manager's own root instead, on an object this scene never
        // declares.
        Assert.Single(host.Get("audio/players").GetComponents<AudioSource>());
        host.Runtime.ReloadScene();
        host.Step();
        Assert.True(am().isPlaying("bgm"));
    }

    [Fact]
    public void a_new_run_without_a_manager_does_not_reach_the_previous_runs_one()
    {
        // The first host is disposed at the end of this statement, so the manager it leaves behind
        // belongs to a finished run.
        using (var c = content())
        using (var host = boot(c)) Assert.NotNull(AudioManager.getAm());
        using var bare = new GameTestContent().Scene("main", "roots:\n  - name: lobby\n");
        using var next = bare.Host();
        next.LoadScene("main");
        // The getter is static, so without a reset at the end of a run it would still return the
        // old manager here.
        Assert.Null(AudioManager.getAm());
    }

    /// <summary>The silent back end, counting the voices it makes (a desktop one decodes a clip for each).</summary>
    sealed class CountingBackend(Runtime runtime) : IAudioBackend
    {
        readonly SilentAudioBackend inner = new(runtime);
        public readonly List<string> made = new();
        /// <summary>
        /// Notes the clip's name at each creation, then lets the silent back end make the voice.
        /// The list therefore shows when a voice was made, whether or not it was played.
        /// </summary>
        public IAudioVoice CreateVoice(AudioClip clip) { made.Add(clip.Name); return inner.CreateVoice(clip); }
    }

    [Fact]
    public void every_sound_is_made_ready_a_frame_at_a_time_before_its_first_cue_and_plays_as_unprepared()
    {
        using var c = content();
        using var host = c.Host();
        var voices = new CountingBackend(host.Runtime);
        // Replaced before the scene loads, because the voice for the music is made during loading
        // and would otherwise be missed.
        host.Runtime.Audio.Backend = voices;
        host.LoadScene("main");
        Assert.Equal(new[] { "bgm" }, voices.made);   // the music plays at once; the effects wait their turn
        host.Step();
        Assert.Equal(new[] { "bgm", "btn_ok" }, voices.made);   // one a frame
        // One step is enough for get_coin; the other three show that preparation then stops and
        // makes no voice twice.
        for (int i = 0; i < 4; i++) host.Step();
        Assert.Equal(new[] { "bgm", "btn_ok", "get_coin" }, voices.made);
        Assert.False(am().isPlaying("btn_ok"));        // made ready, not played

        // Empties the record of played sounds, so that the comparison below sees the two cues
        // without the music from start-up.
        host.Runtime.Audio.ClearPlayed();
        am().play("btn_ok");
        am().play("get_coin");
        Assert.Equal(new[] { "btn_ok", "get_coin" }, host.Runtime.Audio.Played.Select(p => p.Clip));
        Assert.True(am().isPlaying("get_coin"));
        Assert.Equal(3, voices.made.Count);            // the cues made no voice of their own
    }
}
