using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// One frame of a tree being pulled: its 18 moving lattice points are set and the mesh is rewritten; and a
/// tree at rest, whose points are set to where they already are and which must not be rewritten at all.
/// </summary>
[MemoryDiagnoser]
public class LatticeBench
{
    private GameHost host = null!;
    private LatticeDeformer pulled = null!;
    private LatticeDeformer resting = null!;
    private float phase;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var shape = GroveContent.Trees[1].Shape;
        pulled = Tree("pulled", shape);
        resting = Tree("resting", shape);
        Console.WriteLine($"tree mesh: {pulled.Mesh!.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PulledTreeFrame()
    {
        phase += 0.01f;
        var pull = new Vector3(MathF.Sin(phase), -0.5f, MathF.Cos(phase));
        for (var i = 0; i < LatticeDeformer.PointCount; i++)
        {
            if (i / 3 % 3 > 0)
            {
                pulled.SetControlPoint(i, pulled.GetRestControlPoint(i / 9, i / 3 % 3, i % 3) + pull * (i / 3 % 3) * 0.5f);
            }
        }

        pulled.Apply();
    }

    [Benchmark]
    public void RestingTreeFrame()
    {
        for (var i = 0; i < LatticeDeformer.PointCount; i++)
        {
            resting.SetControlPoint(i, resting.GetControlPoint(i));
        }

        resting.Apply();
    }

    private LatticeDeformer Tree(string name, TreeModels.TreeShape shape)
    {
        var obj = host.CreateObject(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = TreeModels.Tree(shape);
        var lattice = obj.AddComponent<LatticeDeformer>();
        lattice.NormalMode = LatticeNormals.FlatFaces;
        lattice.Bind(renderer);
        return lattice;
    }
}
