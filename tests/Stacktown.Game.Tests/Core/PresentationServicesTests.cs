/*
 * Checks two services on a headless host: CoroutineManager, which shows and hides objects by
 * animating their scale, and ColorManager, which looks colours up by palette and name. The
 * constructor readies one CoroutineManager, and the tests then step frames through the runner to
 * move its animations on. An object stays in registeredObjects while its toggle is under way, so
 * an empty collection means that nothing is pending. The colour tests add their own ColorManager
 * and assign its palettes before calling Initialize.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Core;

public sealed class PresentationServicesTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly CoroutineManager toggles;

    public PresentationServicesTests()
    {
        runner = new HeadlessRunner(host, 0.05f);
        toggles = host.CreateObject("managers").AddComponent<CoroutineManager>();
        toggles.Initialize();
        runner.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASecondToggleOfAnAnimatingObjectIsIgnored()
    {
        var target = host.CreateObject("target");
        target.SetActive(false);

        toggles.ToggleObject(target, true);
        // Arrives before any frame has run, while the show is still pending. Were it queued
        // instead of dropped, the object would end up inactive.
        toggles.ToggleObject(target, false);
        runner.RunSeconds(1f);

        Assert.True(target.ActiveSelf);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.Empty(toggles.registeredObjects);
    }

    [Fact]
    public void HidingAnInactiveObjectShowsItFullSizeThenShrinksItAway()
    {
        var target = host.CreateObject("target");
        target.SetActive(false);

        toggles.ToggleObject(target, false);
        // No frame has run yet, so the object is activated and set to full size inside the
        // ToggleObject call itself.
        Assert.True(target.ActiveSelf);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);

        var scales = new List<float>();
        // Sampled on each frame because the overshoot is brief and the end state alone would not
        // reveal it.
        for (var i = 0; i < 20; i++)
        {
            runner.RunFrames(1);
            scales.Add(target.Transform.LocalScale.X);
        }

        Assert.Contains(scales, s => s > 1f); // the back-overshoot at the start
        Assert.False(target.ActiveSelf);
        Assert.Equal(Vector3.Zero, target.Transform.LocalScale);
    }

    [Fact]
    public void AToggleOfADestroyedObjectEndsAndStillUnregisters()
    {
        var target = host.CreateObject("target");
        toggles.ToggleObject(target, true);
        // Destroyed before the animation has had a frame, so the cleanup must work without a
        // living target.
        Component.Destroy(target);
        runner.RunFrames(3);
        Assert.Empty(toggles.registeredObjects);
    }

    [Fact]
    public void ALoadedSceneClearsTheRegistrations()
    {
        host.Scenes.Register(5, "Five", _ => { });
        toggles.ToggleObject(host.CreateObject("target"), true);
        // No frame runs between the toggle and this check, so the load itself clears the
        // registrations, even though an additive load leaves the existing objects in place.
        host.Scenes.LoadSceneNow(5, LoadSceneMode.Additive);
        Assert.Empty(toggles.registeredObjects);
    }

    /// <summary>
    /// Each case breaks one rule: a second "Action_BG" inside the first palette, or a second
    /// palette of type UI.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ADuplicateColourNameOrPaletteStopsInitialization(bool duplicateName, bool duplicatePalette)
    {
        var palettes = GameAssets.Palettes().ToList();
        if (duplicateName)
        {
            palettes[0].colorsCollection.Add(new ColorData.ColorTypeContainer("Action_BG", Color.White));
        }

        if (duplicatePalette)
        {
            palettes.Add(new ColorData { colorType = ColorType.UI });
        }

        var colours = host.CreateObject("colours").AddComponent<ColorManager>();
        colours.colorCollections = palettes.ToArray();

        Assert.ThrowsAny<ArgumentException>(colours.Initialize);
        // A failed Initialize must not leave the manager marked as ready.
        Assert.False(colours.HasInitialized);
    }

    [Fact]
    public void TheAuthoredPalettesHoldEveryKeyTheGameAsksFor()
    {
        var colours = host.CreateObject("colours").AddComponent<ColorManager>();
        colours.colorCollections = GameAssets.Palettes();
        colours.Initialize();

        Assert.True(colours.HasInitialized);
        foreach (var (type, key) in new[] { (ColorType.UI, "Action_BG"), (ColorType.UI, "Cancel_BG"), (ColorType.Ore, "Brown"), (ColorType.Ore, "Deep Green") })
        {
            // The call is the check: GetColor throws KeyNotFoundException for an unknown name, as
            // the last assertion shows.
            _ = colours.GetColor(type, key);
        }

        Assert.NotEmpty(colours.GetCollection(ColorType.Coin).colorsCollection);
        Assert.NotEmpty(colours.GetCollection(ColorType.AI).colorsCollection);
        Assert.Throws<KeyNotFoundException>(() => colours.GetColor(ColorType.UI, "Missing"));
    }
}
