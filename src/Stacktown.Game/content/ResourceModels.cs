using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The models of the ore deposits: an intact rock with ore showing, and the same rock in pieces.</summary>
public static class ResourceModels
{
    public static readonly Color StoneLight = Palette.Stone;
    public static readonly Color StoneDark = Color.FromHex("#7D8791");
    public static readonly Color StoneWarm = Color.FromHex("#A8A196");

    /// <summary>A low rock of two stone blocks with brown and green ore showing through.</summary>
    public static readonly ObjectTemplate OreDeposit = new("OreDeposit", root =>
    {
        Part(root, "Base", new Vector3(0, 0.26f, 0), new Vector3(0.86f, 0.52f, 0.74f), new Vector3(0, 18f, 0), StoneLight);
        Part(root, "Top", new Vector3(-0.06f, 0.62f, 0.04f), new Vector3(0.56f, 0.36f, 0.5f), new Vector3(4f, -22f, 6f), StoneWarm);
        Part(root, "Spur", new Vector3(0.34f, 0.16f, -0.24f), new Vector3(0.34f, 0.32f, 0.3f), new Vector3(0, 40f, 8f), StoneDark);
        Part(root, "OreA", new Vector3(0.3f, 0.44f, 0.22f), new Vector3(0.2f), new Vector3(20f, 30f, 0), Palette.OreBrown);
        Part(root, "OreB", new Vector3(-0.32f, 0.36f, -0.18f), new Vector3(0.18f), new Vector3(-15f, 10f, 25f), Palette.OreGreen);
        Part(root, "OreC", new Vector3(0.02f, 0.82f, -0.1f), new Vector3(0.16f), new Vector3(30f, 45f, 10f), Palette.OreBrown);
        Part(root, "OreD", new Vector3(-0.1f, 0.24f, 0.36f), new Vector3(0.15f), new Vector3(0, 15f, 35f), Palette.OreGreen);
    });

    /// <summary>The rock broken into eight pieces (its direct children), roughly filling the intact shape.</summary>
    public static readonly ObjectTemplate OreDepositPieces = new("OreDepositPieces", root =>
    {
        var colors = new[] { StoneLight, Palette.OreBrown, StoneWarm, StoneDark, Palette.OreGreen, StoneLight, StoneWarm, Palette.OreBrown };
        var n = 0;
        for (var y = 0; y < 2; y++)
        {
            for (var z = 0; z < 2; z++)
            {
                for (var x = 0; x < 2; x++)
                {
                    var size = y == 0 ? new Vector3(0.42f, 0.32f, 0.38f) : new Vector3(0.32f, 0.28f, 0.3f);
                    var position = new Vector3((x - 0.5f) * (y == 0 ? 0.42f : 0.3f), 0.16f + y * 0.3f, (z - 0.5f) * (y == 0 ? 0.38f : 0.28f));
                    Part(root, "Piece" + n, position, size, new Vector3(0, 12f * (n - 4), 0), colors[n]);
                    n++;
                }
            }
        }
    });

    /// <summary>Stone chips that spring off a deposit at each hit.</summary>
    public static readonly ObjectTemplate HitChips = Effects.Burst("StoneChips", 10, new[] { StoneLight, StoneDark, Palette.OreBrown, Palette.OreGreen },
        speed: 3.2f, lifetime: 0.55f, size: 0.11f, gravityModifier: 1.2f);

    /// <summary>The data every deposit of an ore field shares: three hits, chunks to the backpack.</summary>
    public static BreakableResourceData OreDepositData() => new()
    {
        originalObject = OreDeposit,
        chunkRootObject = OreDepositPieces,
        farmVfx = HitChips,
        amountOfHitsToDestroy = 3,
        breakWithPhysics = true,
        useOriginal = false,
        resourceType = ResourceType.Ore,
        chunkBehaviour = ChunkBehaviour.SendToBackPack,
        chunkDropCount = 0,
    };

    private static void Part(SceneObject root, string name, Vector3 position, Vector3 scale, Vector3 euler, Color color)
    {
        var part = root.CreateChild(name, position);
        part.Transform.LocalRotation = Rotations.Euler(euler.X, euler.Y, euler.Z);
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = ChunkMeshes.BevelledCube;
        renderer.Color = color;
        renderer.Mergeable = false;
    }
}
