using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// A small line at the bottom centre of the screen, clear of the counters, the hints, the upgrade cards and the action button, while progress cannot be saved, saying why; it goes away as
/// soon as every record is on disk again. It lives on the bootstrap object so it shows in every scene.
/// </summary>
public sealed class SaveNotice : Component
{
    public SceneObject? panel;
    public Text? label;

    private SaveProblem shown;

    public static SaveNotice Build(SceneObject parent)
    {
        var canvasObj = parent.CreateChild("SaveNotice");
        canvasObj.AddComponent<Canvas>().SortingOrder = 30;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var notice = canvasObj.AddComponent<SaveNotice>();

        var pill = canvasObj.CreateChild("SaveNoticePanel");
        pill.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(540, 40));
        var background = pill.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRectangle;
        background.CornerRadius = 20f;
        background.Color = Palette.PanelWhite;

        var textObj = pill.CreateChild("SaveNoticeText");
        textObj.AddComponent<RectTransform>().Stretch(left: 16, right: 16);
        var text = textObj.AddComponent<Text>();
        text.FontSize = 20f;
        text.Alignment = TextAnchor.Center;
        text.Color = Palette.TextDark;

        notice.panel = pill;
        notice.label = text;
        pill.SetActive(false);
        return notice;
    }

    protected override void Update()
    {
        var problem = SaveManager.Problem;
        if (problem == shown)
        {
            return;
        }

        shown = problem;
        if (label != null)
        {
            label.Content = SaveProblems.Notice(problem);
        }

        panel?.SetActive(problem != SaveProblem.None);
    }
}
