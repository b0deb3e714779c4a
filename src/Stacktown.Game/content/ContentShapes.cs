using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The plain coloured shapes the scene builders put together their models from.</summary>
internal static class ContentShapes
{
    /// <summary>Gives an object a renderer drawing <paramref name="mesh"/> in one colour.</summary>
    public static MeshRenderer Shape(SceneObject obj, Mesh mesh, Color color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>Gives an object a unit cube in one colour; the object's scale sets its size.</summary>
    public static MeshRenderer Cube(SceneObject obj, Color color) => Shape(obj, Primitives.Cube, color);

    /// <summary>A child cube of <paramref name="size"/> centred at <paramref name="localPosition"/>.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        var box = parent.CreateChild(name, localPosition);
        box.Transform.LocalScale = size;
        Cube(box, color);
        return box;
    }
}
