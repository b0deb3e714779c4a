using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The gold arrow on the ground at the character's feet that points to what a guide wants next, and the
/// pill of text at the top of the screen beside it: shared by the onboarding and the goal line.
/// </summary>
public static class GroundArrow
{
    /// <summary>Lays the arrow at the feet towards <paramref name="target"/>, pulsing with the time since start-up.</summary>
    public static void Point(SceneObject arrowTransform, SceneObject? arrowModel, Vector3 feet, Vector3 target, float time)
    {
        var arrow = arrowTransform.Transform;
        arrow.Position = feet + Vector3.UnitY * OnboardingManager.ArrowLift;
        arrow.LocalScale = Vector3.Lerp(OnboardingManager.ArrowSmallScale, OnboardingManager.ArrowLargeScale, InGameUiManager.PingPong(time, 1f));
        arrow.Rotation = MathU.LookRotationWithSameY(feet, target);
        if (arrowModel != null)
        {
            arrowModel.Transform.LocalPosition = new Vector3(0f, 0f, OnboardingManager.ArrowAwayPush * AwayFromCamera(arrow.Forward));
        }
    }

    /// <summary>How much a direction on the ground points away from the camera: 1 straight away, 0 across or towards it.</summary>
    public static float AwayFromCamera(Vector3 direction)
    {
        var camera = Camera.Main;
        var view = camera != null ? camera.Transform.Forward : Vector3.UnitZ;
        view.Y = 0f;
        direction.Y = 0f;
        if (view.LengthSquared() < 1e-8f || direction.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        return MathF.Max(0f, Vector3.Dot(Vector3.Normalize(view), Vector3.Normalize(direction)));
    }

    /// <summary>Centres the pill at the top, or moves it right and narrows it where centred it would cover the counters or their floats.</summary>
    public static void FitPill(RectTransform? panel)
    {
        var canvas = panel?.Canvas;
        if (panel == null || canvas == null || !canvas.IsScreenSpace)
        {
            return;
        }

        var scale = canvas.ScaleFactor;
        var width = scale > 0f ? canvas.RootRect.Width / scale : 0f;
        if (!(width > 0f))
        {
            return;
        }

        var clearLeft = width >= OnboardingManager.PanelClearLeftWide + OnboardingManager.PanelWidth + OnboardingManager.PanelMarginRight
            ? OnboardingManager.PanelClearLeftWide
            : OnboardingManager.PanelClearLeft;
        var panelWidth = MathF.Max(0f, MathF.Min(OnboardingManager.PanelWidth, width - clearLeft - OnboardingManager.PanelMarginRight));
        var centre = MathF.Max(width * 0.5f, clearLeft + panelWidth * 0.5f);
        var size = new Vector2(panelWidth, OnboardingManager.PanelHeight);
        var position = new Vector2(centre - width * 0.5f, OnboardingManager.PanelTop);
        if (panel.SizeDelta != size || panel.AnchoredPosition != position)
        {
            panel.SizeDelta = size;
            panel.AnchoredPosition = position;
        }
    }
}
