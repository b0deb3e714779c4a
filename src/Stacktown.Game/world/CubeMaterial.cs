using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>A surface for cubes and chunks that replaces their own colour.</summary>
public sealed class CubeMaterial
{
    public Color color = Color.White;
    public bool unlit;

    public CubeMaterial()
    {
    }

    public CubeMaterial(Color color, bool unlit = false)
    {
        this.color = color;
        this.unlit = unlit;
    }

    public void ApplyTo(MeshRenderer renderer)
    {
        renderer.Color = color;
        renderer.Unlit = unlit;
    }
}
