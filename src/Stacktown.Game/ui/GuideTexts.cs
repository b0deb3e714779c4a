using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// The guides' text at the top of the screen (the onboarding's step, the goal line and its second line): the
/// counters' floats and the world cards keep off whichever of them shows, so no text is drawn over it.
/// </summary>
public sealed class GuideTexts
{
    private readonly List<RectTransform> rects = new();

    public static GuideTexts Of(GameHost host) => host.GetService(_ => new GuideTexts());

    public IReadOnlyList<RectTransform> Rects => rects;

    public void Add(RectTransform rect) => rects.Add(rect);

    /// <summary>Whether a window rectangle crosses one of them that shows now.</summary>
    public bool Cross(Rect rect, out Rect crossed)
    {
        foreach (var other in rects)
        {
            if (other != null && other.Object.ActiveInHierarchy)
            {
                var o = other.Rect;
                if (rect.X < o.XMax && o.X < rect.XMax && rect.Y < o.YMax && o.Y < rect.YMax)
                {
                    crossed = o;
                    return true;
                }
            }
        }

        crossed = default;
        return false;
    }
}
