/*
 * Builds the HUD in code as one tree of objects under a single canvas and wires it to the
 * components that run it. Build creates the canvas and its InGameUiManager, then fills that
 * manager's fields as the counters and the action button come into being, and returns it to the
 * caller. The resource floats find their counters through the icon fields, so the counters must
 * exist first. In the Place calls, anchors run from (0, 0) at the parent's top left to (1, 1) at
 * its bottom right, and positive Y offsets go down.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The screen interface: the two counters top left, the action button bottom right and the upgrade menus bottom centre.</summary>
public static class HudFactory
{
    /// <summary>
    /// Call once per HUD: each call creates a fresh canvas with its own manager, and nothing here
    /// looks for an earlier one.
    /// </summary>
    public static InGameUiManager Build(GameHost host)
    {
        var canvasObj = host.CreateObject("HUD");
        canvasObj.AddComponent<Canvas>().SortingOrder = 10;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var ui = canvasObj.AddComponent<InGameUiManager>();

        (ui.coinIconRectTransform, ui.coinText) = Counter(canvasObj, "Coins", Sprites.Coin, 20);
        (ui.oreIconRectTransform, ui.oreText) = Counter(canvasObj, "Ore", Sprites.Ore, 84);

        var container = canvasObj.CreateChild("ActionContainer");
        // Anchored to the bottom right corner with a centred pivot: the middle sits 120 in from
        // both edges, so the 150 square keeps 45 clear on each side.
        container.AddComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(0.5f), new Vector2(-120, -120), new Vector2(150, 150));
        var background = container.CreateChild("ActionBackground");
        background.AddComponent<RectTransform>().Stretch();
        var circle = background.AddComponent<Image>();
        circle.Shape = ImageShape.Circle;
        circle.Color = Color.FromHex("#43B047");
        var buttonObj = background.CreateChild("ActionButton");
        buttonObj.AddComponent<RectTransform>().Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        var icon = buttonObj.AddComponent<Image>();
        icon.Color = Color.White;
        icon.RaycastTarget = true;
        ui.actionButton = buttonObj.AddComponent<Button>();
        ui.cancelSprite = Sprites.Cancel;
        var shortcut = buttonObj.AddComponent<ButtonShortcut>();
        shortcut.button = ui.actionButton;
        // The same action is set on the key badge below; change both together, or the badge names
        // a key that does not press this button.
        shortcut.action = GameAction.Act;
        ActionKeyBadge(container);
        // Starts hidden. The circle, the button and the key badge all hang under this container,
        // so switching it on or off takes them together.
        container.SetActive(false);

        UpgradeMenuFactory.Build(canvasObj, ui);
        canvasObj.AddComponent<UpgradeMenuOpener>().ui = ui;
        var floats = canvasObj.AddComponent<ResourceDeltaFloats>();
        // The manager keeps only the icon's rectangle, so this climbs one step to the pill around
        // it. Putting another object between icon and pill would hand over the wrong rectangle.
        floats.coinCounter = ui.coinIconRectTransform!.Transform.Parent!.Object.GetComponent<RectTransform>();
        floats.oreCounter = ui.oreIconRectTransform!.Transform.Parent!.Object.GetComponent<RectTransform>();
        BuildBanner(canvasObj);
        return ui;
    }

    /// <summary>The action button's key in a dark pill across the bottom of its circle, as the menu cards show theirs.</summary>
    private static void ActionKeyBadge(SceneObject container)
    {
        var badge = container.CreateChild("KeyBadge");
        // Centred 8 above the container's bottom edge and 34 high, so it reaches 25 up into the
        // circle and hangs 9 below it.
        badge.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -8), new Vector2(88, 34));
        var pill = badge.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRectangle;
        pill.CornerRadius = 12f;
        pill.Color = new Color(0.1f, 0.12f, 0.16f, 0.78f);
        var letter = badge.CreateChild("Key");
        letter.AddComponent<RectTransform>().Stretch(left: 6, right: 6);
        var text = letter.AddComponent<Text>();
        text.FontSize = 21f;
        text.Bold = true;
        text.Color = Color.White;
        text.FitWidth = true;
        var tag = badge.AddComponent<KeyBadge>();
        tag.text = text;
        tag.action = GameAction.Act;
    }

    private static readonly Color[] confettiColours =
    {
        Palette.Gold, Palette.Roof, Color.White, Palette.Grass, Color.FromHex("#3F7FD9"), Color.FromHex("#8E5BD6"),
    };

    /// <summary>The town hall's level-up banner at the top centre, with its confetti drawn over it.</summary>
    private static void BuildBanner(SceneObject canvas)
    {
        var banner = canvas.CreateChild("LevelBanner");
        var centre = new Vector2(0, 150);
        banner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f), centre, new Vector2(480, 86));
        var frame = banner.AddComponent<Image>();
        frame.Shape = ImageShape.RoundedRectangle;
        // Half of the 86 height, which makes the ends full half circles. The plate, inset by 5 on
        // every side, is 76 high and so takes 38; a new height or inset needs new radii.
        frame.CornerRadius = 43f;
        frame.Color = Palette.Gold;
        var plateObj = banner.CreateChild("Plate");
        plateObj.AddComponent<RectTransform>().Stretch(5, 5, 5, 5);
        var plate = plateObj.AddComponent<Image>();
        plate.Shape = ImageShape.RoundedRectangle;
        plate.CornerRadius = 38f;
        plate.Color = Color.White;

        var star = banner.CreateChild("Star");
        star.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(50, 50));
        star.AddComponent<Image>().Sprite = Sprites.Get("star");

        var labelObj = banner.CreateChild("Label");
        labelObj.AddComponent<RectTransform>().Stretch(left: 70, right: 24);
        var label = labelObj.AddComponent<Text>();
        label.FontSize = 38f;
        label.Bold = true;
        label.Color = Palette.TextDark;

        // The closing line under the banner, shown only with the level that completes the town.
        var note = canvas.CreateChild("CompleteNote");
        // Hung from the banner's centre, so the two move together: the banner ends at 150 + 43 =
        // 193 and the note starts at 230 - 29 = 201, a gap of 8.
        note.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f), centre + new Vector2(0, 80), new Vector2(880, 58));
        var notePanel = note.AddComponent<Image>();
        notePanel.Shape = ImageShape.RoundedRectangle;
        notePanel.CornerRadius = 29f;
        notePanel.Color = Palette.PanelWhite;
        var noteObj = note.CreateChild("Text");
        noteObj.AddComponent<RectTransform>().Stretch(left: 20, right: 20);
        var noteText = noteObj.AddComponent<Text>();
        noteText.FontSize = 28f;
        noteText.Bold = true;
        noteText.Color = Palette.TextDark;

        // Sits on the canvas rather than on the banner, so hiding the banner or the note does not
        // switch this component off with them.
        var component = canvas.AddComponent<TownHallBanner>();
        component.banner = banner;
        component.label = label;
        component.note = note;
        component.noteText = noteText;
        component.hallBurst = SiteFactory.CompletionBurst;
        component.confetti = new Image[18];
        for (var i = 0; i < component.confetti.Length; i++)
        {
            var piece = canvas.CreateChild("Confetti");
            // Every piece starts at the banner's centre. Even pieces are 14 by 9 and odd ones 10
            // by 14; they are created after the banner and the note, which keeps them later among
            // the canvas's children.
            piece.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f), centre, new Vector2(i % 2 == 0 ? 14 : 10, i % 2 == 0 ? 9 : 14));
            var image = piece.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRectangle;
            image.CornerRadius = 2f;
            // Six colours over 18 pieces give three of each. As six is even, a colour keeps one
            // shape: gold is always wide, the roof colour always tall.
            image.Color = confettiColours[i % confettiColours.Length];
            component.confetti[i] = image;
        }
    }

    /// <summary>The counters' pills at the top left: their left edge and width, in reference pixels.</summary>
    public const float CounterLeft = 20f;
    public const float CounterWidth = 200f;

    /// <summary>The bottom of the lower counter, in reference pixels from the top.</summary>
    public const float CountersBottom = 84f + 54f;

    /// <summary>
    /// Builds one pill and returns the icon's rectangle and the number's text for the manager. The
    /// height of 54 and the lower counter's top of 84 are repeated in CountersBottom, which must
    /// follow if either changes.
    /// </summary>
    private static (RectTransform Icon, Text Text) Counter(SceneObject canvas, string name, Sprite sprite, float top)
    {
        var pill = canvas.CreateChild(name + "Counter");
        pill.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(CounterLeft, top), new Vector2(CounterWidth, 54));
        var panel = pill.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 27f;
        panel.Color = Palette.PanelWhite;

        var iconObj = pill.CreateChild(name + "Icon");
        // Centred 30 from the pill's left edge and 42 wide, the icon covers 9 to 51; the text
        // starts at 60, clear of it.
        var iconRect = iconObj.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(30, 0), new Vector2(42, 42));
        iconObj.AddComponent<Image>().Sprite = sprite;

        var textObj = pill.CreateChild(name + "Text");
        textObj.AddComponent<RectTransform>().Stretch(left: 60, right: 16);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 30f;
        text.Bold = true;
        text.Alignment = TextAnchor.Left;
        text.Color = Palette.TextDark;
        text.Content = "0";
        return (iconRect, text);
    }
}
