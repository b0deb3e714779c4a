using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The character hub's card: two upgrades, each with its own key.</summary>
public sealed class HubCard : UpgradeCard
{
    public override int Order => 2;

    public override Component? OwnerOf(SceneObject obj) => obj.GetComponent<CharacterHub>();

    public override SceneObject Build(SceneObject canvas, InGameUiManager ui) =>
        ui.characterUpgradeMenu = UpgradeMenuFactory.BuildHubMenu(canvas).Object;

    public override void Init(SceneObject menu, Component owner) => menu.GetComponent<CharacterHubUpgradeMenu>()?.Init((CharacterHub)owner);

    public override void ResetState(SceneObject menu) => menu.GetComponent<CharacterHubUpgradeMenu>()?.ResetState();

    /// <summary>
    /// The hub's menu belongs to its mat: the sensor reaches past his body, so it opens only while his feet
    /// stand on it, not beside it.
    /// </summary>
    public override bool OpensHere(Component owner) => StandingArea.PlayerStandsIn(owner.GetComponent<BoxCollider>());
}
