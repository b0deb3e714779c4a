using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// The pad on the shore before the first bridge's plot is where the deck is fed from: it shows while the deck
/// is owed cubes and goes once the deck stands, so no pad that looks like a plot is left doing nothing.
/// </summary>
public sealed class SiteLandingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBridgesLandingShowsOnlyWhileItsDeckIsOwed(bool deckBuilt)
    {
        using var folder = new TempFolder();
        if (deckBuilt)
        {
            TownSave.FinishSite(folder.Path, "bridge-1");
        }

        using var session = GameSession.StartInWorld(folder.Path);
        session.Runner.RunFrames(2);
        var site = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.Transform.Parent!.Object.Name == "Site bridge-1");
        var landing = site.Transform.Parent!.Object.GetComponent<SiteLanding>()!.pad!;
        Assert.Equal(deckBuilt, site.isUnlocked);
        Assert.Equal(!deckBuilt, landing.ActiveInHierarchy);

        // While it shows, standing on it feeds the site: the trigger reaches over it.
        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        var pad = landing.Transform.Position;
        Assert.True(trigger.Min.Z < pad.Z && pad.Z < trigger.Max.Z && trigger.Min.X < pad.X && pad.X < trigger.Max.X, $"pad at {pad}, trigger {trigger.Min}…{trigger.Max}");
    }
}
