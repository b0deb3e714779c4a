using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>The cards floating over world objects: a camera-facing canvas holding a white rounded panel with a text.</summary>
public static class WorldCards
{
    public const float FontSize = 34f;

    /// <summary>What <see cref="Build"/> made: the canvas object, the panel that is shown and hidden, and its text.</summary>
    public readonly record struct Card(SceneObject Canvas, SceneObject Panel, Text Text);

    /// <summary>
    /// A card of <paramref name="size"/> canvas pixels (100 to a unit) at a local position; with an icon, the
    /// icon sits at the panel's left and the text fills the rest.
    /// </summary>
    public static Card Build(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Sprite? icon = null, float fontSize = FontSize)
    {
        var cardObj = parent.CreateChild(name, localPosition);
        var canvas = cardObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.FaceCamera = true;
        canvas.PixelsPerUnit = 100f;
        cardObj.AddComponent<RectTransform>().SizeDelta = size;

        var pill = cardObj.CreateChild("Panel");
        pill.AddComponent<RectTransform>().Stretch();
        var panel = pill.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = MathF.Min(size.Y * 0.5f, 30f);
        panel.Color = Palette.PanelWhite;

        var textLeft = 12f;
        if (icon != null)
        {
            var side = MathF.Min(size.Y - 16f, 44f);
            var iconObj = pill.CreateChild("Icon");
            iconObj.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(side, side));
            iconObj.AddComponent<Image>().Sprite = icon;
            textLeft = 14f + side + 6f;
        }

        var textObj = pill.CreateChild("Text");
        textObj.AddComponent<RectTransform>().Stretch(left: textLeft, right: 12);
        var text = textObj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = Palette.TextDark;
        return new Card(cardObj, pill, text);
    }
}
