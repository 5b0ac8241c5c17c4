/*
 * Checks that the scene, the card templates and the sprite resources supply what the lobby code
 * expects to find. The first test boots a staged level that shows all three kinds of card and uses
 * reflection to list the fields still unset after the carousel was built. The second boots the
 * game on its own catalogue and loads each machine's pictures by the names formed from its data. A
 * renamed scene object or picture therefore fails here with its name or machine.
 */
using System.Reflection;
using Kapso.Engine;

namespace Kapso.Game.Tests.lobby;

/// <summary>Every element the carousel code looks up by path exists in the scene and the card templates.</summary>
public class LobbySceneContractTests
{
    /// <summary>The public scene-element fields of an object (objects and components) that are still unset.</summary>
    static IEnumerable<string> missing(object owner, params string[] fields) =>
        fields.Where(f =>
        {
            // A name that matches no public instance field throws, so a renamed field cannot pass
            // as one that is set.
            var field = owner.GetType().GetField(f, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"{owner.GetType().Name} has no field {f}");
            // Yields the names of the null fields, so a failing Assert.Empty lists which elements
            // were not found.
            return field.GetValue(owner) == null;
        });

    [Fact]
    public void the_carousel_cards_and_the_rain_find_all_their_parts()
    {
        // Level 2 is viewed, so the back card exists beside the next card and both cfp and cfn can
        // be checked.
        using var lobby = new LobbyGame().levels(8, 2, 2).reached(2, 2);
        lobby.boot();
        var um = lobby.um;
        Assert.Empty(missing(um, nameof(UIManager.coverFlowCenterObj), nameof(UIManager.coverFlowObj), nameof(UIManager.coverScrollRt),
            nameof(UIManager.coverFlowCenterRt), nameof(UIManager.coverFlowLeftRt), nameof(UIManager.coverFlowRightRt),
            nameof(UIManager.coverFlowLevelObj), nameof(UIManager.coverFlowLvObj), nameof(UIManager.coverFlowLevelProgress),
            nameof(UIManager.coverFlowLevelProgressBar), nameof(UIManager.coverFlowLevelProgressBarImg),
            nameof(UIManager.coverFlowLevelNumber), nameof(UIManager.cfn), nameof(UIManager.cfp)));

        // The first machine card stands for the others on the level.
        var item = um.coverFlowItems["idx0"];
        Assert.Empty(missing(item, "rt", "topObj", "progress", "progressBar", "progressBarImg", "hardObj", "kapsoBtn", "kapsoBtnText",
            "kapsoBtnImg", "collectionBtn", "dioramaBtn", "coverBtn", "capsuleBg", "capsuleFr", "coverTitle", "coverTitleOt", "coverImg",
            "completeLabelObj", "gCoinImg", "sCoinImg", "priceText", "da", "finger", "machineData"));
        // The next card has a lock and a soon mark to find, while the back card is checked only
        // for its rect and button.
        Assert.Empty(missing(um.cfn!, "rt", "button", "lockObj", "soonObj"));
        Assert.Empty(missing(um.cfp!, "rt", "button"));
        Assert.NotNull(item.capsuleBg!.sprite);
        Assert.NotNull(item.capsuleFr!.sprite);

        var gm = lobby.gm;
        Assert.Empty(missing(gm, nameof(GameManager.lobbyCapsuleListObj), nameof(GameManager.lobbyCapsuleBottomObj), nameof(GameManager.lobbyCapsulePrefab)));
        // An error in the recent log fails the test even when all the listed fields are set.
        Assert.DoesNotContain(lobby.game.runtime.Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void every_catalogue_machine_has_its_cover_and_capsule_pictures()
    {
        // Nothing is staged here, so the machines come from the game's own catalogue.
        using var game = new GameHost();
        game.boot();
        var gm = game.gm;
        Assert.All(gm.getMachineList(), m =>
        {
            // The cover is found by the machine's key and the two capsule halves by its colour, so
            // a new key or colour needs pictures of matching names.
            Assert.NotNull(gm.resourceSpriteLoad("Img/Cover/" + m.key));
            Assert.NotNull(gm.resourceSpriteLoad("Img/UI/cf_capsule_bg_" + m.capsule_color));
            Assert.NotNull(gm.resourceSpriteLoad("Img/UI/cf_capsule_fr_" + m.capsule_color));
        });
    }
}
