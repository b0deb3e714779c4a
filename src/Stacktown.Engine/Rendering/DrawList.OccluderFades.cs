using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Occluder fades: whatever hides <see cref="Focus"/> fades with its group (the highest ancestor holding at
/// most <see cref="FadeGroupLimit"/> renderers) to <see cref="FadedAlpha"/> and back once it no longer does.
/// </summary>
public sealed partial class DrawList
{
    /// <summary>Alpha an occluder fades to while it hides the character.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Alpha change per second while fading out or in.</summary>
    public const float FadeSpeed = 4f;

    /// <summary>An occluder fades with the highest ancestor holding at most this many renderers (a building, a tree).</summary>
    public const int FadeGroupLimit = 48;

    private readonly Dictionary<Transform, float> fades = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> hitGroups = new();
    private readonly List<Transform> fadeKeys = new();
    private readonly Dictionary<Transform, int> rendererCounts = new(ReferenceEqualityComparer.Instance);
    private int rendererCountsFrame = -1000;

    /// <summary>The character the camera follows: what hides it fades. Its own figure never fades.</summary>
    public Transform? Focus { get; set; }

    /// <summary>A part of <see cref="Focus"/> that does fade when it hides the rest (the stack on the back).</summary>
    public Transform? FocusFadeable { get; set; }

    /// <summary>The fade the renderer was drawn with in the last frame: 1 when opaque as authored.</summary>
    public float FadeOf(MeshRenderer renderer)
    {
        var s = renderer.DrawSlot;
        return s >= 0 && slots[s].Renderer == renderer && slots[s].FadeFrame == frame ? slots[s].Fade : 1f;
    }

    private static bool HidesFocus(in Bounds box, Vector3 from, Vector3 to)
    {
        // A slab test of the segment against the box, stopping a little short of the character itself.
        var dir = to - from;
        var length = dir.Length();
        if (length < 1e-4f)
        {
            return false;
        }

        dir /= length;
        var min = box.Min;
        var max = box.Max;
        var tMin = 0f;
        var tMax = length - 0.6f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private void NoteOccluder(Transform t, Transform focus)
    {
        Transform? group = null;
        var inFocus = false;
        for (var a = t; a != null; a = a.Parent)
        {
            if (FocusFadeable != null && a == FocusFadeable)
            {
                group = a;
            }

            if (a == focus)
            {
                inFocus = true;
                break;
            }
        }

        if (inFocus)
        {
            if (group == null)
            {
                return;
            }
        }
        else
        {
            group = FadeGroupOf(t);
        }

        if (!hitGroups.Contains(group))
        {
            hitGroups.Add(group);
        }
    }

    private Transform FadeGroupOf(Transform t)
    {
        if (frame - rendererCountsFrame > 120)
        {
            rendererCounts.Clear();
            rendererCountsFrame = frame;
        }

        var best = t;
        for (var a = t; a != null; a = a.Parent)
        {
            if (CountRenderers(a) > FadeGroupLimit)
            {
                break;
            }

            best = a;
        }

        return best;
    }

    private int CountRenderers(Transform t)
    {
        if (rendererCounts.TryGetValue(t, out var n))
        {
            return n;
        }

        n = t.Object.GetComponent<MeshRenderer>() != null ? 1 : 0;
        for (var i = 0; i < t.ChildCount && n <= FadeGroupLimit; i++)
        {
            n += CountRenderers(t.GetChild(i));
        }

        rendererCounts[t] = n;
        return n;
    }

    private void UpdateFades(float deltaTime)
    {
        fadeKeys.Clear();
        foreach (var key in fades.Keys)
        {
            fadeKeys.Add(key);
        }

        foreach (var g in hitGroups)
        {
            if (!fades.ContainsKey(g))
            {
                fadeKeys.Add(g);
            }
        }

        var step = FadeSpeed * MathF.Max(0f, deltaTime);
        foreach (var g in fadeKeys)
        {
            var alpha = fades.TryGetValue(g, out var a) ? a : 1f;
            var hit = hitGroups.Contains(g);
            alpha = hit ? MathF.Max(FadedAlpha, alpha - step) : MathF.Min(1f, alpha + step);
            if (alpha >= 1f || !SceneObject.IsLive(g.Object))
            {
                fades.Remove(g);
                continue;
            }

            fades[g] = alpha;
            StampFade(g, alpha);
        }
    }

    private void StampFade(Transform t, float alpha)
    {
        var r = t.Object.GetComponent<MeshRenderer>();
        if (r != null && r.DrawSlot >= 0 && r.DrawSlot < slotCount && slots[r.DrawSlot].Renderer == r)
        {
            slots[r.DrawSlot].Fade = alpha;
            slots[r.DrawSlot].FadeFrame = frame;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            StampFade(t.GetChild(i), alpha);
        }
    }

}
