using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The upgrade menus: upright white cards at the bottom left of the screen, each with a title, what the
/// next level brings and a green buy button that carries the price. They keep clear of the ground around
/// the character (the camera keeps him in the middle), so an ore field or a mat in front of a building stays
/// in view, and even at the largest interface scale a card stays below the counters and left of him.
/// </summary>
public static class UpgradeMenuFactory
{
    /// <summary>Gap between a card and the bottom of the window, in reference pixels.</summary>
    public const float BottomMargin = 14f;

    /// <summary>Gap between a card and the left edge of the window, in reference pixels.</summary>
    public const float LeftMargin = 14f;

    /// <summary>Width of every card, in reference pixels.</summary>
    public const float CardWidth = 320f;

    public static readonly Color ButtonGreen = Color.FromHex("#43B047");
    public static readonly Color SoftText = Color.FromHex("#5A6068");

    /// <summary>The hub card's actions (by default number keys 1 and 2, and the left and top face buttons of a gamepad).</summary>
    public static readonly GameAction[] HubActions = { GameAction.BuyFirst, GameAction.BuySecond };

    /// <summary>Builds every registered card, then gives the one-button cards the hub's first key.</summary>
    public static void Build(SceneObject canvas, InGameUiManager ui)
    {
        ui.Menus.BuildAll(canvas, ui);
        var buttons = ui.Menus.SharedKeyButtons().ToArray();
        var shortcut = canvas.AddComponent<SharedButtonShortcut>();
        shortcut.buttons = buttons;
        shortcut.badges = buttons.Select(b => KeyBadge(b.Object, HubActions[0])).ToArray();
        shortcut.action = HubActions[0];
        shortcut.yieldTo = ui.Menus.CardsWithOwnKeys().ToArray();
    }

    /// <summary>The parts of a card with one upgrade: heading, optional level line, description and buy button.</summary>
    public readonly record struct SingleUpgradeParts(SceneObject Card, Button Button, Text Cost, Text Description, Text? Level);

    /// <summary>A card for one upgrade; the price button has room for "Upgrade" above the price.</summary>
    public static SingleUpgradeParts SingleUpgradeCard(SceneObject canvas, string name, string title, bool withLevel)
    {
        var card = Card(canvas, name, new Vector2(CardWidth, 200), title);
        Text? level = null;
        if (withLevel)
        {
            level = Label(card, "Level", 42, 26, 19, bold: true, SoftText);
        }

        var description = Label(card, "Description", withLevel ? 68 : 52, 50, 20, bold: false, Palette.TextDark);
        description.LineSpacing = 1.1f;
        var (button, cost) = BuyButton(card, new Vector2(0, 126), new Vector2(CardWidth - 40, 60), 22);
        return new SingleUpgradeParts(card, button, cost, description, level);
    }

    /// <summary>Two upgrades side by side; each button shows its key.</summary>
    public static CharacterHubUpgradeMenu BuildHubMenu(SceneObject canvas)
    {
        // The two upgrades one above the other, so the card is as narrow as the others.
        var card = Card(canvas, "CharacterUpgradeMenu", new Vector2(CardWidth, 318), "Character Hub");
        var menu = card.AddComponent<CharacterHubUpgradeMenu>();
        var authored = new[]
        {
            ("Mining Speed", "Mine ore faster"),
            ("Ore Capacity", "Hold more ore"),
        };

        menu.containers = new CharacterHubUpgradeMenu.UpgradeContainer[authored.Length];
        for (var i = 0; i < authored.Length; i++)
        {
            var slot = card.CreateChild("Container" + i);
            slot.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 46 + i * 134f), new Vector2(CardWidth - 24, 126));
            var container = new CharacterHubUpgradeMenu.UpgradeContainer
            {
                upgradeTitleText = Label(slot, "Title", 0, 30, 23, bold: true, Palette.TextDark),
                upgradeDescriptionText = Label(slot, "Description", 30, 24, 18, bold: false, SoftText),
            };
            container.upgradeTitleText.Content = authored[i].Item1;
            container.upgradeDescriptionText.Content = authored[i].Item2;
            (container.upgradeButton, container.upgradeCostText) = BuyButton(slot, new Vector2(0, 60), new Vector2(CardWidth - 58, 60), 26);
            AddKeyBadge(container.upgradeButton.Object, HubActions[i]);
            AddLevelTag(slot, i == CharacterHubUpgradeMenu.CharacterContainer ? CharacterLevel : InventoryLevel);
            menu.containers[i] = container;
        }

        // The character's upgrade is bound here, in the interface; the menu itself adds no listener to it.
        menu.containers[CharacterHubUpgradeMenu.CharacterContainer].upgradeButton!.OnClick.AddListener(UpgradeCharacter);
        card.SetActive(false);
        return menu;
    }

    private static int CharacterLevel() => Component.IsLive(CharacterAnimator.Active) ? CharacterAnimator.Active!.CurrentLevel : 0;

    private static int InventoryLevel() => Component.IsLive(InventoryManager.Active) ? InventoryManager.Active!.CurrentLevel : 0;

    /// <summary>The upgrade's current level at the right end of its title row.</summary>
    private static void AddLevelTag(SceneObject slot, Func<int> level)
    {
        var text = Label(slot, "Level", 4, 24, 17, bold: true, SoftText, TextAnchor.Right);
        text.RectTransform!.SizeDelta = new Vector2(-10, 24);
        var tag = text.Object.AddComponent<LevelTag>();
        tag.text = text;
        tag.level = level;
    }

    private static void UpgradeCharacter()
    {
        var animator = CharacterAnimator.Active;
        if (Component.IsLive(animator))
        {
            animator!.Upgrade();
        }
    }

    /// <summary>A hidden card pinned to the bottom left, with its title along the top.</summary>
    public static SceneObject Card(SceneObject canvas, string name, Vector2 size, string title)
    {
        var card = canvas.CreateChild(name);
        card.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(LeftMargin, -BottomMargin), size);
        var panel = card.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 22f;
        panel.Color = Palette.PanelWhite;

        // A click on the card is the card's: it must not start the joystick under it.
        panel.RaycastTarget = true;
        var heading = Label(card, "Heading", 8, 36, 26, bold: true, Palette.TextDark);
        heading.Content = title;
        return card;
    }

    /// <summary>A label across its parent, <paramref name="top"/> reference pixels from the parent's top.</summary>
    public static Text Label(SceneObject parent, string name, float top, float height, float fontSize, bool bold, Color color,
        TextAnchor alignment = TextAnchor.Center)
    {
        var obj = parent.CreateChild(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, top);
        rt.SizeDelta = new Vector2(0, height);
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A green rounded button centred across its parent at <paramref name="top"/>, with a white price label.</summary>
    public static (Button Button, Text Cost) BuyButton(SceneObject parent, Vector2 top, Vector2 size, float fontSize)
    {
        var obj = parent.CreateChild("UpgradeButton");
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), top, size);
        var background = obj.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 16f;
        background.Color = ButtonGreen;
        var button = obj.AddComponent<Button>();

        // Clickable only while affordable: a click is a purchase, a press on it greyed a purchase refused.
        button.ClickSound = SoundKind.Purchase;
        button.RefusedSound = SoundKind.PurchaseRefused;

        var label = obj.CreateChild("Cost");
        label.AddComponent<RectTransform>().Stretch(left: 8, right: 8);
        var cost = label.AddComponent<Text>();
        cost.FontSize = fontSize;
        cost.Bold = true;
        cost.Color = Color.White;
        cost.LineSpacing = 1.05f;
        return (button, cost);
    }

    /// <summary>The key that presses the button, in a dark round badge at its left end, and the shortcut itself.</summary>
    private static void AddKeyBadge(SceneObject buttonObj, GameAction action)
    {
        var shortcut = buttonObj.AddComponent<ButtonShortcut>();
        shortcut.button = buttonObj.GetComponent<Button>();
        shortcut.action = action;
        KeyBadge(buttonObj, action);
    }

    /// <summary>A dark round badge at the button's left end with the key's name.</summary>
    private static SceneObject KeyBadge(SceneObject buttonObj, GameAction action)
    {
        var badge = buttonObj.CreateChild("KeyBadge");
        badge.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(36, 36));
        var disc = badge.AddComponent<Image>();
        disc.Shape = ImageShape.RoundedRectangle;
        disc.CornerRadius = 9f;
        disc.Color = new Color(0f, 0f, 0f, 0.28f);
        var letter = badge.CreateChild("Key");
        letter.AddComponent<RectTransform>().Stretch();
        var text = letter.AddComponent<Text>();
        text.FontSize = 22f;
        text.Bold = true;
        text.Color = Color.White;
        text.FitWidth = true;
        var tag = badge.AddComponent<KeyBadge>();
        tag.text = text;
        tag.action = action;
        return badge;
    }
}
