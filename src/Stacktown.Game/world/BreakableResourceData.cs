using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Authored data shared by every deposit of one field: its models, how it breaks and what it yields.</summary>
public sealed class BreakableResourceData
{
    /// <summary>The intact model.</summary>
    public ObjectTemplate? originalObject;

    /// <summary>The broken model: its direct children are the pieces.</summary>
    public ObjectTemplate? chunkRootObject;

    /// <summary>An effect the resource keeps a reference to.</summary>
    public ObjectTemplate? farmVfx;

    public int amountOfHitsToDestroy = 1;
    public bool breakWithPhysics = true;
    public bool useOriginal;
    public CubeMaterial? cubeMaterial;
    public ResourceType resourceType = ResourceType.Ore;
    public ChunkBehaviour chunkBehaviour = ChunkBehaviour.SendToBackPack;

    /// <summary>Chunks per hit; 0 means as many as pieces knocked off per hit.</summary>
    public int chunkDropCount;
}
