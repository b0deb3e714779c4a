using System.Numerics;

namespace Stacktown.Engine;

/// <summary>A directional light: it shines along its object's forward direction.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 0.8f;
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    public Vector3 Direction => Transform.Forward;

    /// <summary>Where the light comes from while a scene has none.</summary>
    public static Vector3 FallbackDirection { get; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.4f));
}
