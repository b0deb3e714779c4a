using System.Globalization;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The guide that stays once the onboarding has closed: one line at the top of the screen saying what is
/// left of the area the town hall's next level needs ("Finish 1 site and buy 2 tiles for level 3"), and the
/// ground arrow pointing at the nearest of those sites and tiles. Once the last area is done the line says
/// the town is complete and the arrow goes. While the onboarding shows its steps, this shows nothing.
/// </summary>
[ExecutionOrder(40)]
public sealed class GoalLine : Component
{
    public const string CompleteText = "The town is complete";

    public TownHallAreaUnlockLogic? hall;

    /// <summary>Holds the pill and the arrow: shown only while the line is.</summary>
    public SceneObject? view;
    public Text? text;
    public RectTransform? panel;
    public SceneObject? arrowTransform;
    public SceneObject? arrowModel;

    /// <summary>The unfinished site or tile the arrow points at; null when there is none.</summary>
    public Transform? target;

    private int shownLevel = -1;
    private int shownSites = -1;
    private int shownTiles = -1;

    /// <summary>The line for what is left: "Finish 2 sites and buy 1 tile for level 3", or the town complete.</summary>
    public static string Describe(int sites, int tiles, int nextLevel)
    {
        if (sites <= 0 && tiles <= 0)
        {
            return CompleteText;
        }

        var finish = sites == 1 ? "Finish 1 site" : string.Create(CultureInfo.InvariantCulture, $"Finish {sites} sites");
        var buy = tiles == 1 ? "1 tile" : string.Create(CultureInfo.InvariantCulture, $"{tiles} tiles");
        var what = sites > 0 && tiles > 0 ? finish + " and buy " + buy : sites > 0 ? finish : "Buy " + buy;
        return string.Create(CultureInfo.InvariantCulture, $"{what} for level {nextLevel}");
    }

    protected override void Update()
    {
        var onboarding = OnboardingManager.Active;
        var guiding = IsLive(onboarding) && onboarding!.Object.ActiveInHierarchy;
        if (hall == null || !IsLive(hall) || guiding)
        {
            Show(false);
            return;
        }

        Show(true);
        GroundArrow.FitPill(panel);
        var player = CharacterMovement.Active;
        var feet = IsLive(player) ? player!.GetPlayerTransform.Position : Transform.Position;
        var level = hall.currentLevel;
        var sites = 0;
        var tiles = 0;
        target = null;
        var nearest = float.MaxValue;
        if (level - 1 < hall.unlockAreas.Length)
        {
            var area = hall.unlockAreas[level - 1];
            foreach (var site in area.buildings)
            {
                if (site != null && IsLive(site) && !site.isUnlocked)
                {
                    sites++;
                    Consider(site.Transform, feet, ref nearest);
                }
            }

            foreach (var tile in area.tiles)
            {
                if (tile != null && IsLive(tile) && !tile.isUnlocked)
                {
                    tiles++;
                    Consider(tile.Transform, feet, ref nearest);
                }
            }
        }

        // The text changes only with what is left; the frame after the last is done the level rises.
        if ((sites > 0 || tiles > 0 || level - 1 >= hall.unlockAreas.Length) && (level != shownLevel || sites != shownSites || tiles != shownTiles))
        {
            shownLevel = level;
            shownSites = sites;
            shownTiles = tiles;
            if (text != null)
            {
                text.Content = Describe(sites, tiles, level + 1);
            }
        }

        if (arrowTransform != null)
        {
            var pointing = target != null;
            if (arrowTransform.ActiveSelf != pointing)
            {
                arrowTransform.SetActive(pointing);
            }

            if (pointing)
            {
                GroundArrow.Point(arrowTransform, arrowModel, feet, target!.Position, Time.Time);
            }
        }
    }

    private void Consider(Transform candidate, System.Numerics.Vector3 feet, ref float nearest)
    {
        var d = candidate.Position - feet;
        d.Y = 0f;
        var distance = d.LengthSquared();
        if (distance < nearest)
        {
            nearest = distance;
            target = candidate;
        }
    }

    private void Show(bool shown)
    {
        if (view != null && view.ActiveSelf != shown)
        {
            view.SetActive(shown);
        }
    }
}
