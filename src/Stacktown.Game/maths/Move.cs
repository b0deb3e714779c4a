using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

/// <summary>A test mover: D steps the target one spacing toward −x, A toward +x; the object follows at its speed.</summary>
public sealed class Move : Component
{
    public float speed = 1.5f;
    public float spacing = 1f;
    private Vector3 pos;

    protected override void Start() => pos = Transform.Position;

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.D))
        {
            pos.X -= spacing;
        }

        if (Host.Input.GetKeyDown(Key.A))
        {
            pos.X += spacing;
        }

        var current = Transform.Position;
        var toTarget = pos - current;
        var step = speed * Time.DeltaTime;
        Transform.Position = toTarget.Length() <= step ? pos : current + Vector3.Normalize(toTarget) * step;
    }
}
