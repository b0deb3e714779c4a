using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The screen interface: the two counters top left, the action button bottom right and the upgrade menus bottom centre.</summary>
public static class HudFactory
{
    public static InGameUiManager Build(GameHost host)
    {
        var canvasObj = host.CreateObject("HUD");
        canvasObj.AddComponent<Canvas>().SortingOrder = 10;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var ui = canvasObj.AddComponent<InGameUiManager>();

        (ui.coinIconRectTransform, ui.coinText) = Counter(canvasObj, "Coins", Sprites.Coin, 20);
        (ui.oreIconRectTransform, ui.oreText) = Counter(canvasObj, "Ore", Sprites.Ore, 84);

        var container = canvasObj.CreateChild("ActionContainer");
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
        container.SetActive(false);

        UpgradeMenuFactory.Build(canvasObj, ui);
        canvasObj.AddComponent<UpgradeMenuOpener>().ui = ui;
        return ui;
    }

    private static (RectTransform Icon, Text Text) Counter(SceneObject canvas, string name, Sprite sprite, float top)
    {
        var pill = canvas.CreateChild(name + "Counter");
        pill.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, top), new Vector2(200, 54));
        var panel = pill.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 27f;
        panel.Color = Palette.PanelWhite;

        var iconObj = pill.CreateChild(name + "Icon");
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
