using System.Numerics;
using Raylib_cs;
using Stacktown.Engine;
using EngineColor = Stacktown.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Stacktown.Desktop;

/// <summary>
/// Draws the live particles of every enabled particle system as small tumbling cubes, shaded per face
/// from a fixed sun so they read as solid. Call it inside the 3D pass, after the opaque meshes. The
/// engine's world is left-handed, so positions and rotation axes are mirrored on X on the way in.
/// </summary>
internal sealed class ParticleRenderer
{
    private static readonly Vector3 sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.4f));

    // Corner k has x, y, z signs from its bits 0, 1, 2.
    private static readonly Vector3[] cornerSigns = BuildCorners();

    // Per face: outward normal and its four corners in order around the face.
    private static readonly (Vector3 Normal, int A, int B, int C, int D)[] faces =
    {
        (Vector3.UnitX, 1, 3, 7, 5),
        (-Vector3.UnitX, 0, 4, 6, 2),
        (Vector3.UnitY, 2, 6, 7, 3),
        (-Vector3.UnitY, 0, 1, 5, 4),
        (Vector3.UnitZ, 4, 5, 7, 6),
        (-Vector3.UnitZ, 0, 2, 3, 1),
    };

    private readonly Vector3[] corners = new Vector3[8];

    public void Draw(GameHost host)
    {
        var systems = ParticleRegistry.Of(host).Systems;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.ParticleCount == 0 || !system.IsActiveAndEnabled)
            {
                continue;
            }

            var toWorld = system.SimulationToWorld;
            var spaceRotation = system.SimulationSpace == SimulationSpace.Local ? system.Transform.Rotation : Quaternion.Identity;
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0.0005f || p.Color.a <= 0.004f)
                {
                    continue;
                }

                var center = Vector3.Transform(p.Position, toWorld);
                var rotation = spaceRotation * Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation * MathF.PI / 180f);
                DrawCube(center, p.Size * 0.5f, rotation, p.Color);
            }
        }
    }

    private void DrawCube(Vector3 center, float half, Quaternion rotation, EngineColor color)
    {
        for (var k = 0; k < 8; k++)
        {
            corners[k] = Mirror(center + Vector3.Transform(cornerSigns[k] * half, rotation));
        }

        foreach (var (normal, a, b, c, d) in faces)
        {
            var n = Vector3.Transform(normal, rotation);
            var light = MathF.Min(1f, 0.55f + 0.5f * MathF.Max(0f, -Vector3.Dot(n, sun)) + 0.1f * n.Y);
            var shade = ToRay(color, light);
            var mirroredNormal = Mirror(n);
            Triangle(corners[a], corners[b], corners[c], mirroredNormal, shade);
            Triangle(corners[a], corners[c], corners[d], mirroredNormal, shade);
        }
    }

    // The window counts counter-clockwise faces as front faces; mirroring flips winding, so order by the normal.
    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, RayColor color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f)
        {
            Raylib.DrawTriangle3D(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle3D(a, c, b, color);
        }
    }

    private static Vector3[] BuildCorners()
    {
        var result = new Vector3[8];
        for (var k = 0; k < 8; k++)
        {
            result[k] = new Vector3((k & 1) != 0 ? 1 : -1, (k & 2) != 0 ? 1 : -1, (k & 4) != 0 ? 1 : -1);
        }

        return result;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static RayColor ToRay(EngineColor c, float light) => new(
        (byte)Math.Clamp(c.r * light * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.g * light * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * light * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
