/*
 * Checks what the player sees when the Town Hall levels up: a banner with confetti, a new storey
 * on the building and a new flag colour, plus a closing note at the last level. Tests call LevelUp
 * directly on the hall, run frames for the length of the animation, and read the banner and the
 * building's look. The session starts in the constructor, but some tests dispose it and start
 * another on the same folder to see what a loaded town looks like.
 */
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

public sealed class TownHallLevelUpTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Not readonly, because tests replace it to reload the town. Whatever is assigned last is what
    /// Dispose cleans up.
    /// </summary>
    private GameSession session;

    public TownHallLevelUpTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// These look the objects up in the current session on each use, so they stay right after a
    /// test has replaced the session.
    /// </summary>
    private TownHallAreaUnlockLogic Hall => session.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!;
    private TownHallLook Look => Hall.GetComponent<TownHallLook>()!;
    private TownHallBanner Banner => session.Host.Scenes.FindObjectOfType<TownHallBanner>()!;

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up with 2 to spare so that an animation
    /// has surely ended: 0.5 seconds gives 30 + 2 = 32.
    /// </summary>
    private int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f) + 2;

    [Fact]
    public void ALevelUpShowsTheBannerWithABumpAndConfettiThenItGoes()
    {
        Assert.False(Banner.IsShowing);
        Assert.False(Banner.banner!.ActiveSelf);

        Hall.LevelUp();
        session.Runner.RunFrames(1);

        Assert.True(Banner.IsShowing);
        Assert.Equal("Town Hall level 2", Banner.label!.Content);
        Assert.True(Banner.label.IsVisible);
        Assert.All(Banner.confetti, c => Assert.True(c.IsVisible));

        // It springs past its size and settles; the confetti flies outwards.
        var scales = new List<float>();
        // The scale is sampled after each single frame, since the overshoot is brief and a longer
        // step could jump over it.
        for (var i = 0; i < Frames(TownHallBanner.PopTime + 0.2f); i++)
        {
            session.Runner.RunFrames(1);
            scales.Add(Banner.banner.Transform.LocalScale.X);
        }

        Assert.True(scales.Max() > 1.02f, "no overshoot");
        Assert.Equal(1f, scales[^1], 3);
        var centre = Banner.banner.GetComponent<RectTransform>()!.Rect.Center;
        // Averages the distance from the banner's centre, so single pieces may stay close as long
        // as the burst as a whole has spread.
        Assert.True(Banner.confetti.Average(c => (c.RectTransform!.Rect.Center - centre).Length()) > 80f);

        // A burst of particles plays over the hall itself.
        Assert.Contains(session.Host.Scenes.FindObjectsOfType<ParticleSystem>(),
            p => p.IsActiveAndEnabled && (p.Transform.Position - Hall.Transform.Position).Length() < 5f);

        session.Runner.RunFrames(Frames(TownHallBanner.Duration));
        Assert.False(Banner.IsShowing);
        Assert.False(Banner.banner.ActiveSelf);
        Assert.All(Banner.confetti, c => Assert.False(c.Object.ActiveSelf));
    }

    [Fact]
    public void ASecondLevelUpWhileShowingStartsOverWithTheNewLevel()
    {
        Hall.LevelUp();
        session.Runner.RunFrames(Frames(TownHallBanner.PopTime + 1f));
        Hall.LevelUp();
        // The banner must still show this long after the second level-up, with the time of the
        // first already spent, and it must name level 3 because the hall starts at level 1.
        session.Runner.RunFrames(Frames(TownHallBanner.HoldTime));

        Assert.True(Banner.IsShowing);
        Assert.Equal("Town Hall level 3", Banner.label!.Content);
    }

    [Fact]
    public void TheHallGainsAStoreyPerLevelAndItsFlagChangesColour()
    {
        var top = Look.top!;
        // The height of the top before any storey is added; the loop measures each rise from here.
        var rest = top.LocalPosition.Y;
        var flags = new List<Color> { Look.flag!.Color };
        Assert.Equal(0, Look.StoreyCount);
        Assert.All(Look.storeys, s => Assert.False(s.Object.ActiveSelf));

        for (var level = 2; level <= 4; level++)
        {
            Hall.LevelUp();
            session.Runner.RunFrames(Frames(TownHallLook.GrowTime));
            flags.Add(Look.flag.Color);

            // Level 1 has no added storey, so level 2 expects 1 and level 3 expects 2, never more
            // than the building has storeys to show. The top must rise by one storey height for
            // each.
            var expected = Math.Min(level - 1, Look.storeys.Length);
            Assert.Equal(expected, Look.StoreyCount);
            Assert.Equal(expected, Look.storeys.Count(s => s.Object.ActiveSelf));
            Assert.Equal(rest + expected * Look.storeyHeight, top.LocalPosition.Y, 3);
        }

        // The starting colour and the three levels after it must all differ.
        Assert.Equal(4, flags.Distinct().Count());
    }

    [Fact]
    public void AStoreyBoughtInPlayGrowsButALoadedLevelStandsAtOnce()
    {
        Hall.LevelUp();
        // Two frames are enough for the growth to begin but not to finish, so the height must lie
        // between nothing and full.
        session.Runner.RunFrames(2);
        var growing = Look.storeys[0].LocalScale.Y;
        Assert.InRange(growing, 0.001f, 0.9f);

        // The new session loads the level from the same folder. No frame is run by the test before
        // the checks, so the storey must already stand at full height and no banner may appear.
        session.Dispose();
        session = GameSession.StartInWorld(folder.Path);

        Assert.Equal(2, Hall.currentLevel);
        Assert.Equal(1, Look.StoreyCount);
        Assert.Equal(1f, Look.storeys[0].LocalScale.Y, 3);
        Assert.False(Banner.IsShowing);
    }

    /// <summary>The houses no area counts: finished before, or still open when the last area is done.</summary>
    [Theory]
    [InlineData(true, TownHallBanner.CompleteText)]
    [InlineData(false, TownHallBanner.AreasDoneText + "2 houses still to finish")]
    public void OnlyTheLevelThatFinishesTheLastAreaSaysTheTownIsCompleteAndStaysLonger(bool housesFinished, string note)
    {
        if (housesFinished)
        {
            // The running session is closed before the houses are marked as finished in its
            // folder, and the new one then loads them.
            session.Dispose();
            TownSave.FinishSite(folder.Path, "starter-house");
            TownSave.FinishSite(folder.Path, "house-east");
            session = GameSession.StartInWorld(folder.Path);
        }

        for (var level = 2; level <= 3; level++)
        {
            Hall.LevelUp();
            session.Runner.RunFrames(Frames(TownHallBanner.PopTime));
            Assert.True(Banner.IsShowing);
            Assert.False(Banner.note!.ActiveInHierarchy, $"level {level} says the town is complete");
            // Waits until this banner is gone, so that the next level starts from a hidden one.
            session.Runner.RunFrames(Frames(TownHallBanner.Duration));
        }

        Hall.LevelUp();
        session.Runner.RunFrames(Frames(TownHallBanner.PopTime));
        // Each area takes one level on top of the first, so level 4 here means that three areas
        // are unlocked and none is left.
        Assert.Equal(Hall.unlockAreas.Length + 1, Hall.currentLevel);
        Assert.Equal("Town Hall level 4", Banner.label!.Content);
        Assert.True(Banner.note!.ActiveInHierarchy);
        Assert.Equal(note, Banner.noteText!.Content);
        Assert.True(Banner.noteText.IsVisible);

        // An ordinary banner would be gone by now. This one must last through the extra hold, and
        // only then disappear together with its note.
        session.Runner.RunFrames(Frames(TownHallBanner.Duration));
        Assert.True(Banner.IsShowing, "the closing line goes as fast as a level");
        session.Runner.RunFrames(Frames(TownHallBanner.CompleteExtraHold));
        Assert.False(Banner.IsShowing);
        Assert.False(Banner.note.ActiveSelf);
    }
}
