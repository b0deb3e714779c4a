/*
 * Restarts the real game over one save folder and checks what the welcome-back card says after
 * time away. LeaveAndComeBack does the groundwork: it prepares the save, runs a short first
 * session, sets the producers' ore, raises quit and starts again at a later clock time. Card and
 * Drill search the current session on each call, so after a restart they give the new session's
 * objects. The tests then compare the card with the producers' OfflineCredit, or close it and
 * check that it stays closed.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The card on a start after an absence, in the real game: its figures are what the drills and the storage were credited.</summary>
public sealed class WelcomeBackCardTests : SessionTests
{
    /// <summary>
    /// Runs just the number of frames the card waits, so that on return it has either opened or
    /// stayed away and callers can check it without running more.
    /// </summary>
    private GameSession Start(DateTime now)
    {
        StartAt(now).Runner.RunFrames(WelcomeBackCard.FramesBeforeShowing);
        return session!;
    }

    private WelcomeBackCard Card => session!.Host.Scenes.FindObjectsOfType<WelcomeBackCard>().Single();

    private AutoGatherer Drill(string key) =>
        session!.Host.Scenes.FindObjectsOfType<AutoGatherer>().Single(g => PersistentId.Of(g.Object) == PersistentId.FromKey(key));

    private void BuildStorageSite() => TownSave.FinishSite(folder.Path, "storage-north");

    /// <summary>
    /// A first run that leaves the drills holding <paramref name="hub"/> and <paramref name="north"/> ore and the
    /// storage empty, then a start <paramref name="away"/> later; the storage's building is finished before the
    /// first run, or with <paramref name="storageFinishedBetween"/> only before the second.
    /// </summary>
    private WelcomeBackCard LeaveAndComeBack(TimeSpan away, double hub = 0, double north = 0, bool storageFinishedBetween = false, int townLevel = WorldLayout.SecondIslandLevel)
    {
        // The save is prepared before Start, because the session takes the town level and the
        // finished site from this folder.
        TownSave.TownLevel(folder.Path, townLevel);
        if (!storageFinishedBetween)
        {
            BuildStorageSite();
        }

        Start(Morning);
        Assert.False(Card.WasShown, "a first start has no absence to tell");
        Drill("gatherer-start").gatheredResources[0].amount = new LargeAmount(hub);
        Drill("gatherer-north").gatheredResources[0].amount = new LargeAmount(north);
        // With the storage finished only between the runs there may be none here yet; a loop
        // allows for that, where Single would fail.
        foreach (var s in session!.Host.Scenes.FindObjectsOfType<Storage>())
        {
            s.gatheredResources[0].amount = LargeAmount.Zero;
            s.Save();
        }

        session.Host.RaiseQuit();
        if (storageFinishedBetween)
        {
            BuildStorageSite();
        }

        Start(Morning + away);
        return Card;
    }

    /// <summary>
    /// Each amount is the smaller of rate times minutes and the room left. In the second row 150
    /// minutes at 10 make 1500, but the north drill held 600 and has room for 1200, while the
    /// storage gets 150. In the third, 80 minutes make 800, and the drill holding 1100 takes only
    /// 700.
    /// </summary>
    public static TheoryData<double, double, double, string, string[], string[]> Absences() => new()
    {
        // hours away, hub drill before, north drill before, the away line, names, amounts. A first-level drill
        // makes 10 ore a minute up to 1800, the storage 1 a minute up to 300.
        { 0.5, 0, 0, "You were away 30 min.", new[] { "Ore drill by the hub", "Ore drill on the second island", "Storage" }, new[] { "+300 ore", "+300 ore", "+30 ore" } },
        { 2.5, 0, 600, "You were away 2 h 30 min.", new[] { "Ore drill by the hub", "Ore drill on the second island", "Storage" }, new[] { "+1500 ore", "+1200 ore, now full", "+150 ore" } },
        { 1 + 1 / 3.0, 1800, 1100, "You were away 1 h 20 min.", new[] { "Ore drill by the hub", "Ore drill on the second island", "Storage" }, new[] { "already full", "+700 ore, now full", "+80 ore" } },
        // Ten hours count as the five the offline rules credit.
        { 10, 0, 0, "You were away 5 h or more: that is the most that counts.", new[] { "Ore drill by the hub", "Ore drill on the second island", "Storage" }, new[] { "+1800 ore, now full", "+1800 ore, now full", "+300 ore, now full" } },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void TheCardShowsTheTimeAwayAndWhatEachProducerWasCredited(double hours, double hub, double north, string away, string[] names, string[] amounts)
    {
        var card = LeaveAndComeBack(TimeSpan.FromHours(hours), hub, north);

        Assert.True(card.IsShowing);
        Assert.Equal(away, card.awayText!.Content);
        Assert.Equal(string.Join("\n", names), card.namesText!.Content);
        Assert.Equal(string.Join("\n", amounts), card.amountsText!.Content);

        // The figures are the credits themselves, in the order shown.
        var producers = new List<(string Name, LargeAmount Credit)>
        {
            (Drill("gatherer-start").displayName, Drill("gatherer-start").OfflineCredit),
            (Drill("gatherer-north").displayName, Drill("gatherer-north").OfflineCredit),
        };
        var storage = session!.Host.Scenes.FindObjectsOfType<Storage>().Single();
        producers.Add((storage.displayName, storage.OfflineCredit));
        Assert.Equal(producers.Select(p => (p.Name, WelcomeBack.Units(p.Credit))), card.Gains.Select(g => (g.Name, g.Units)));
        // The ore held must be the old ore plus the credit, capped at 1800: 2.5 hours on an empty
        // drill give 1500, while 10 hours count as 5 and give 3000, cut to 1800. The final 0
        // compares to whole units.
        Assert.Equal(Math.Min(1800, hub + Math.Min(hours, 5) * 60 * 10), Drill("gatherer-start").gatheredResources[0].amount.ToDouble(), 0);
    }

    [Fact]
    public void AStorageBuiltInThisRunIsLeftOutAndAShortAbsenceShowsNoCard()
    {
        var card = LeaveAndComeBack(TimeSpan.FromHours(1), storageFinishedBetween: true);
        // The storage exists in this run, so the card leaves it out because it was unfinished when
        // the absence began, not because the object is missing.
        Assert.Single(session!.Host.Scenes.FindObjectsOfType<Storage>());
        Assert.Equal("Ore drill by the hub\nOre drill on the second island", card.namesText!.Content);
        session.Host.RaiseQuit();
        session.Dispose();
        session = null;

        // The last session started at Morning plus one hour, so this start comes one second short
        // of the minimum absence.
        Start(Morning.AddHours(1).AddSeconds(WelcomeBack.MinimumSeconds - 1));
        Assert.False(Card.WasShown);
        Assert.False(Card.panel!.ActiveSelf);
    }

    /// <summary>
    /// LeaveAndComeBack sets ore on the north drill at level 1 too, so the drill is there and it is
    /// the card that leaves it out.
    /// </summary>
    [Theory]
    [InlineData(1, "Ore drill by the hub\nStorage")]
    [InlineData(WorldLayout.SecondIslandLevel, "Ore drill by the hub\nOre drill on the second island\nStorage")]
    [InlineData(WorldLayout.ThirdIslandLevel, "Ore drill by the hub\nOre drill on the second island\nStorage")]
    public void OnlyTheProducersThePlayerHasReachedAreListed(int townLevel, string names)
    {
        var card = LeaveAndComeBack(TimeSpan.FromHours(1), townLevel: townLevel);

        Assert.True(card.IsShowing);
        Assert.Equal(names, card.namesText!.Content);
        Assert.Equal(names.Split('\n'), card.Gains.Select(g => g.Name));
    }

    public static TheoryData<string> Closers() => new() { "key", "gamepad", "click", "button" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void AnyKeyClickOrItsButtonClosesTheCardAndItDoesNotComeBack(string closer)
    {
        var card = LeaveAndComeBack(TimeSpan.FromHours(2));
        Assert.True(card.panel!.ActiveSelf);
        var input = session!.Host.Input;

        switch (closer)
        {
            case "key":
                input.QueueKeyDown(Key.Space);
                break;
            case "gamepad":
                input.QueueKeyDown(Key.GamepadFaceDown);
                break;
            case "click":
                input.QueueFinger(new FingerEvent(0, FingerPhase.Down, new Vector2(100, 600)));
                break;
            default:
                Assert.True(card.button!.Click());
                break;
        }

        // The press has to be handled before the releases are queued; these cover each input,
        // whichever was used. The 120 frames after them give the card time to reappear if closing
        // did not last.
        session.Runner.RunFrames(2);
        input.QueueKeyUp(Key.Space);
        input.QueueKeyUp(Key.GamepadFaceDown);
        input.QueueFinger(new FingerEvent(0, FingerPhase.Up, new Vector2(100, 600)));
        session.Runner.RunFrames(120);

        Assert.False(card.IsShowing);
        Assert.False(card.panel.ActiveSelf);
        Assert.True(card.WasShown);
    }
}
