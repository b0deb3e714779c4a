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
        text.FitWidth = true;
        return new Card(cardObj, pill, text);
    }

    /// <summary>A storage's panel: the ore it holds of its capacity.</summary>
    public static StorageUi StoragePanel(SceneObject parent, Storage storage, Vector3 localPosition)
    {
        var card = Build(parent, "Storage Panel", localPosition, new Vector2(260, 64), Sprites.Ore);
        var panel = card.Canvas.AddComponent<StorageUi>();
        panel.storrage = storage;
        panel.storedOreAmountText = card.Text;

        // Under the panel while the storage is full: what stops the workers is said where the player looks.
        var note = card.Canvas.CreateChild("Full Note");
        note.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(320, 50));
        var notePanel = note.AddComponent<Image>();
        notePanel.Shape = ImageShape.RoundedRectangle;
        notePanel.CornerRadius = 22f;
        notePanel.Color = Palette.PanelWhite;
        var textObj = note.CreateChild("Text");
        textObj.AddComponent<RectTransform>().Stretch(left: 10, right: 10);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 30f;
        text.Bold = true;
        text.Color = Palette.Roof;
        text.FitWidth = true;
        panel.fullNote = note;
        panel.fullText = text;
        note.SetActive(false);
        return panel;
    }

    /// <summary>A gatherer's panel: what it has made on the left, its rate a second on the right.</summary>
    public static AutoGatherUi GathererPanel(SceneObject parent, AutoGatherer gatherer, Vector3 localPosition)
    {
        var card = Build(parent, "Gatherer Panel", localPosition, new Vector2(300, 64), Sprites.Ore);
        card.Text.Alignment = TextAnchor.Left;
        var rateObj = card.Panel.CreateChild("Rate");
        rateObj.AddComponent<RectTransform>().Stretch(left: 150, right: 16);
        var rate = rateObj.AddComponent<Text>();
        rate.FontSize = FontSize * 0.8f;
        rate.Bold = true;
        rate.Alignment = TextAnchor.Right;
        rate.Color = Palette.TextDark;
        rate.FitWidth = true;

        var panel = card.Canvas.AddComponent<AutoGatherUi>();
        panel.gatherer = gatherer;
        panel.storedOreAmountText = card.Text;
        panel.orePerSecText = rate;
        return panel;
    }

    /// <summary>The hiring agency's panel: workers hired of how many it can hire.</summary>
    public static HirringAgencyUI AgencyPanel(SceneObject parent, HiringAgency agency, Vector3 localPosition)
    {
        var card = Build(parent, "Agency Panel", localPosition, new Vector2(200, 64), Sprites.Get("worker"));
        var panel = card.Canvas.AddComponent<HirringAgencyUI>();
        panel.agency = agency;
        panel.hiredToCapText = card.Text;
        return panel;
    }
}
