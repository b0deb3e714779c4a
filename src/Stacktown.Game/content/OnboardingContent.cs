using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// The first start's guide: the ground arrow that turns under the character's feet, the step text at the
/// top of the screen, and the four objects it leads to. The arrow and the text are children of the
/// manager's object, so closing the tutorial takes both away.
/// </summary>
public static class OnboardingContent
{
    public const string Key = "onboarding";

    public static readonly Color ArrowColor = Palette.Gold;
    public static readonly Color ArrowEdge = Color.FromHex("#E0A21F");

    public static OnboardingManager Build(GameHost host, SceneObject tree, SceneObject firstBuilding, SceneObject bridge, SceneObject house)
    {
        var root = host.CreateObject("Onboarding");
        PersistentId.Add(root, Key);

        var arrow = root.CreateChild("Arrow");
        var model = BuildArrow(arrow);

        var (text, pillRect) = BuildPill(root, "Tutorial");

        var manager = root.AddComponent<OnboardingManager>();
        manager.treeTrans = tree;
        manager.BuildTrans = firstBuilding;
        manager.BridgeTrans = bridge;
        manager.HouseTrans = house;
        manager.arrowTransform = arrow;
        manager.arrowModel = model;
        manager.tutText = text;
        manager.tutPanel = pillRect;
        return manager;
    }

    /// <summary>
    /// The goal line that follows the onboarding: its own pill and arrow, the same as the steps', on an object
    /// of its own that the closed onboarding does not take away.
    /// </summary>
    public static GoalLine BuildGoalLine(GameHost host, TownHallAreaUnlockLogic hall)
    {
        var root = host.CreateObject("Goal Line");
        var view = root.CreateChild("View");
        var arrow = view.CreateChild("Arrow");
        var model = BuildArrow(arrow);
        var (text, pillRect) = BuildPill(view, "Goal");
        var (hint, hintText) = BuildHint(pillRect.Object);
        view.SetActive(false);

        var goal = root.AddComponent<GoalLine>();
        goal.hall = hall;
        goal.view = view;
        goal.text = text;
        goal.panel = pillRect;
        goal.arrowTransform = arrow;
        goal.arrowModel = model;
        goal.hint = hint;
        goal.hintText = hintText;
        goal.route = WorldLayout.Waypoint;
        goal.reachable = WorldLayout.Reachable;

        // The houses no area counts: the line waits for them once the last level is reached.
        var counted = new HashSet<ConstructionBuilder>(hall.unlockAreas.SelectMany(a => a.buildings));
        goal.looseHouses.AddRange(host.Scenes.FindObjectsOfType<ConstructionBuilder>().Where(s => !counted.Contains(s)));
        return goal;
    }

    /// <summary>A smaller pill hanging under the goal's, as wide as most of it, for why the arrow leads where it does.</summary>
    private static (SceneObject Hint, Text Text) BuildHint(SceneObject pill)
    {
        var hint = pill.CreateChild("Hint");
        var rect = hint.AddComponent<RectTransform>();
        rect.SetAnchors(new Vector2(0.08f, 1f), new Vector2(0.92f, 1f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 6f);
        rect.SizeDelta = new Vector2(0f, 44f);
        var panel = hint.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 22f;
        panel.Color = Palette.PanelWhite;
        var textObj = hint.CreateChild("Text");
        textObj.AddComponent<RectTransform>().Stretch(left: 16, right: 16);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 24f;
        text.Bold = true;
        text.Color = Palette.TextDark;
        text.FitWidth = true;
        hint.SetActive(false);
        return (hint, text);
    }

    /// <summary>The white pill at the top of the screen with one bold line in it.</summary>
    private static (Text Text, RectTransform Pill) BuildPill(SceneObject parent, string name)
    {
        var canvasObj = parent.CreateChild(name);
        canvasObj.AddComponent<Canvas>().SortingOrder = 5;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var pill = canvasObj.CreateChild("Step");
        var pillRect = pill.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, OnboardingManager.PanelTop), new Vector2(OnboardingManager.PanelWidth, OnboardingManager.PanelHeight));
        var panel = pill.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 29f;
        panel.Color = Palette.PanelWhite;
        var textObj = pill.CreateChild("Text");
        textObj.AddComponent<RectTransform>().Stretch(left: 20, right: 20);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 28f;
        text.Bold = true;
        text.Color = Palette.TextDark;
        text.FitWidth = true;
        return (text, pillRect);
    }

    /// <summary>A flat gold arrow lying on the ground, pointing along +z from just in front of the feet.</summary>
    private static SceneObject BuildArrow(SceneObject root)
    {
        // The manager pulses the arrow object's own scale; the model inside is sized to read at the camera's distance.
        var arrow = root.CreateChild("Model");
        arrow.Transform.LocalScale = new Vector3(1.6f, 1f, 1.6f);
        const float height = 0.03f;
        Box(arrow, "Shaft", new Vector3(0f, height * 0.5f, 1.05f), new Vector3(0.2f, height, 0.6f), ArrowColor);
        foreach (var side in new[] { -1f, 1f })
        {
            var barb = Box(arrow, "Head", new Vector3(side * 0.16f, height * 0.5f, 1.36f), new Vector3(0.18f, height, 0.5f), ArrowColor);
            barb.Transform.LocalRotation = Rotations.Euler(0f, -side * 40f, 0f);
        }

        Box(arrow, "Tip", new Vector3(0f, height * 0.4f, 1.5f), new Vector3(0.22f, height * 0.8f, 0.22f), ArrowEdge)
            .Transform.LocalRotation = Rotations.Euler(0f, 45f, 0f);
        return arrow;
    }
}
