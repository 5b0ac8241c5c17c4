/*
 * Plants one fault in a booted game, either in the objects under the diorama root or in a saved
 * background key, and then opens the diorama. The faulty step is run a second time before the log
 * is counted, so a single matching line shows that the fault is reported once and not on each
 * attempt.
 */
using System.Numerics;
using Kapso.Engine;

namespace Kapso.Game.Tests.diorama;

/// <summary>Dioramas whose art is faulty: opening does what it can and the log names each fault once.</summary>
public sealed class DioramaFaultTests
{
    /// <summary>
    /// The caller owns the game through using, so planted objects and log entries end with the
    /// test.
    /// </summary>
    static GameHost boot() => new GameHost().celebrated().bootPastIntro();

    /// <summary>
    /// Returns the messages rather than a count, so a failed Assert.Single can show them.
    /// </summary>
    static List<string> logged(GameHost game, string part) =>
        game.runtime.Log.Recent.Where(e => e.Level >= LogLevel.Warn && e.Message.Contains(part)).Select(e => e.Message).ToList();

    [Fact]
    public void a_diorama_object_without_its_item_opens_nothing_and_is_named_once()
    {
        using var game = boot();
        // As a template without DioramaItem would leave it under the diorama root.
        var bare = new GameObject("cat");
        // The name equals the diorama key, so openDiorama comes upon this object.
        bare.SetParent(game.gm.dioramaObj, false);
        game.gm.openDiorama("cat", false);
        game.gm.openDiorama("cat", false);
        Assert.Null(game.gm.getCurrentDioramaMachineKey());
        Assert.False(game.shown("LayeredCanvas/diorama"));
        Assert.Single(logged(game, "has no DioramaItem"));
    }

    [Fact]
    public void field_children_that_are_no_toy_or_an_unknown_toy_are_skipped_and_named_once()
    {
        using var game = boot();
        var template = game.runtime.Resources.LoadTemplate("Diorama/ghost")!;
        var obj = game.runtime.Instantiate(template, game.gm.dioramaObj);
        obj.Name = "ghost";
        // Inactive, so it is openDiorama that has to show it.
        obj.SetActive(false);
        var field = obj.Find("field")!;
        new GameObject("stone").SetParent(field, false);
        // Carries toy components, unlike the stone, so only its unknown key rules it out.
        var stranger = new GameObject("ghost_stranger");
        stranger.AddComponent<SpriteRenderer>();
        stranger.AddComponent<DioramaToySingle>();
        stranger.SetParent(field, false);

        game.gm.openDiorama("ghost", false);
        var item = game.gm.currentDioramaItem!;
        Assert.Equal(game.gm.getMachineData("ghost")!.all_toy_key.Count, item.toys.Count);
        Assert.DoesNotContain("ghost_stranger", item.toys.Keys);
        // Skipped also means hidden: the stranger must not appear in the opened diorama.
        Assert.False(stranger.ActiveSelf);
        game.gm.closeDiorama();
        game.gm.openDiorama("ghost", false);
        Assert.Single(logged(game, "'stone'"));
        Assert.Single(logged(game, "'ghost_stranger'"));
    }

    [Fact]
    public void a_missing_background_picture_leaves_the_background_empty()
    {
        using var game = boot();
        // Machine and background key are joined with an underscore, giving
        // Img/DioramaBg/dino_nowhere.
        game.gm.getMachineStatus("dino").last_diorama_bg_key = "nowhere";
        game.gm.openDiorama("dino", false);
        Assert.Equal("dino", game.gm.getCurrentDioramaMachineKey());
        Assert.Null(game.gm.currentDioramaItem!.bgSr!.sprite);
        // Looks for the same missing picture again.
        game.gm.refreshCurrentDioramaBg();
        Assert.Single(logged(game, "Img/DioramaBg/dino_nowhere"));
    }
}
