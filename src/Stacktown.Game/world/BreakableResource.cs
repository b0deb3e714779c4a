/*
 * Breaks a deposit down hit by hit and hands out its yield. Init builds both models from the data
 * and works out the shares per hit; until it succeeds, Farm does nothing. Farm counts the hit and
 * calls PopChunks, which hides pieces, throws the pieces themselves, or throws spawned chunks and
 * deletes pieces. Of these three ways, just the last credits the player's inventory. The pieces
 * list is scratch space shared by these steps, refilled by CollectRemaining and emptied after use.
 */
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// A deposit that falls apart under repeated hits: the first hit swaps the intact model for its pieces,
/// every hit knocks a share of them off and throws out chunks, and the last hit removes the deposit.
/// </summary>
public sealed class BreakableResource : Component, IFarmableResource
{
    /// <summary>
    /// Seconds a spawned chunk tumbles before its flight; handed to BrokenChunk.Init as waitTime.
    /// </summary>
    public const float ChunkWait = 1.5f;
    public const float PieceExplosionForce = 5f;
    public const float PieceExplosionRadius = 5f;
    public const float ChunkExplosionRadius = 10f;
    public const float ChunkUpwardsModifier = 2f;

    private readonly List<SceneObject> pieces = new();
    private bool initialized;

    public BreakableResourceData? breakable;
    public ObjectTemplate? farmVfx;
    public int amountOfHitsToDestroy;
    public bool breakWithPhysics;
    public bool useOriginal;
    public SceneObject? originalObject;
    public SceneObject? chunkRootObject;
    public int currentHitCount;
    public int perHitBreak;
    public int perHitSpawn;

    /// <summary>Pieces of the broken model still in place.</summary>
    public int RemainingPieces
    {
        // Refills and then clears the shared pieces list, so reading this while PopChunks works on
        // that list would empty it. Pieces count by their own active flag, so the full number
        // shows even while the broken model is still hidden.
        get
        {
            CollectRemaining();
            var n = pieces.Count;
            pieces.Clear();
            return n;
        }
    }

    protected override void Awake() => EnsureCollider();

    public bool CanFarm() => true;

    /// <summary>
    /// Takes effect once. Missing data leaves initialized false, so a later call can try again once
    /// breakable is set.
    /// </summary>
    public void Init()
    {
        if (initialized)
        {
            return;
        }

        breakable ??= GetComponentInParent<ResourceField>()?.breakable;
        // Turns an authored collider into a trigger too; Awake leaves an existing one as it is.
        EnsureCollider().IsTrigger = true;
        if (breakable == null)
        {
            Log.Error($"The breakable resource {Object.Name} has no data; it cannot be farmed.");
            return;
        }

        initialized = true;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (breakable.originalObject != null)
        {
            originalObject = Host.Instantiate(breakable.originalObject, position, rotation, Transform);
        }

        if (breakable.chunkRootObject != null)
        {
            chunkRootObject = Host.Instantiate(breakable.chunkRootObject, position, rotation, Transform);
            chunkRootObject.SetActive(false);
        }

        farmVfx = breakable.farmVfx;
        // At least 1, because the share per hit is divided by it.
        amountOfHitsToDestroy = Math.Max(1, breakable.amountOfHitsToDestroy);
        breakWithPhysics = breakable.breakWithPhysics;
        useOriginal = breakable.useOriginal;
        var count = chunkRootObject?.Transform.ChildCount ?? 0;
        // Rounds up so that the pieces do not outlast the hits: 10 pieces and 4 hits give (10 + 3)
        // / 4 = 3, taken as 3, 3, 3 and 1. A model without pieces gives 0.
        perHitBreak = (count + amountOfHitsToDestroy - 1) / amountOfHitsToDestroy;
        // A drop count of 0 ties the yield to the breakage: 3 pieces off, 3 chunks out. Any other
        // value sets the yield on its own.
        perHitSpawn = breakable.chunkDropCount != 0 ? breakable.chunkDropCount : perHitBreak;
    }

    /// <summary>One hit.</summary>
    public void Farm(IFarmer farmer)
    {
        if (!initialized)
        {
            return;
        }

        // A full backpack takes nothing: the player's hit neither breaks chunks off nor credits them.
        var player = CharacterInteraction.Active;
        var inventory = InventoryManager.Active;
        // Tested before the hit is counted, so a refused hit brings the deposit no closer to its
        // end. Other farmers pass this test whatever the player carries.
        if (IsLive(player) && ReferenceEquals(farmer.FarmerObject, player!.Object) && IsLive(inventory) && breakable != null && inventory!.IsFull(breakable.resourceType))
        {
            Sounds.Of(Host).Play(SoundKind.PurchaseRefused);
            return;
        }

        var farmerObject = farmer.FarmerObject;
        if (SceneObject.IsLive(farmerObject) && farmerObject.GetComponentInParent<CharacterAnimator>() != null)
        {
            Haptics.Of(Host).Medium();
            Sounds.Of(Host).Play(SoundKind.MineHit);
        }

        // With 3 hits needed, the first two return from here; the third raises the count to 3 and
        // falls through to the removal.
        if (currentHitCount < amountOfHitsToDestroy)
        {
            PopChunks(farmer);
            currentHitCount++;
            if (currentHitCount < amountOfHitsToDestroy)
            {
                return;
            }
        }

        DisableObject();
    }

    /// <summary>The deposit is gone.</summary>
    public void DisableObject() => Destroy(Object);

    /// <summary>
    /// Does the breaking of one hit without counting it; currentHitCount is raised in Farm.
    /// </summary>
    public void PopChunks(IFarmer farmer)
    {
        if (originalObject != null && originalObject.ActiveSelf)
        {
            originalObject.SetActive(false);
            chunkRootObject?.SetActive(true);
        }

        // With no broken model there is nothing to knock off or throw, yet Farm still counts the
        // hit and removes the deposit in the end.
        if (chunkRootObject == null)
        {
            return;
        }

        PlayHitEffect();
        CollectRemaining();
        // A late hit may find fewer pieces than its share, or none.
        var n = Math.Min(perHitBreak, pieces.Count);
        try
        {
            if (!breakWithPhysics)
            {
                for (var i = 0; i < n; i++)
                {
                    pieces[i].SetActive(false);
                }

                return;
            }

            if (useOriginal)
            {
                KnockOffOwnPieces(n);
                return;
            }

            SpawnChunks(farmer);
            for (var i = 0; i < n; i++)
            {
                pieces[i].SetActive(false);
                Destroy(pieces[i]);
            }
        }
        finally
        {
            // Reached from the early returns above as well, so the list keeps no references to
            // removed pieces.
            pieces.Clear();
        }
    }

    /// <summary>
    /// Prepares all remaining pieces, not just the n to be thrown: new bodies start kinematic and
    /// without gravity, so the others stay in place. Then the first n are released and pushed away
    /// from the model's centre. Later hits find the bodies and colliders already there and keep
    /// them.
    /// </summary>
    private void KnockOffOwnPieces(int n)
    {
        var root = chunkRootObject!.Transform.Position;
        foreach (var piece in pieces)
        {
            var body = piece.GetComponent<Rigidbody>();
            if (body == null)
            {
                body = piece.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.UseGravity = false;
            }

            if (piece.GetComponent<Collider>() == null)
            {
                var mesh = piece.GetComponent<MeshRenderer>()?.Mesh;
                // A convex hull with volume needs at least four points; a smaller or missing mesh
                // gets a box instead.
                if (mesh != null && mesh.VertexCount >= 4)
                {
                    piece.AddComponent<ConvexMeshCollider>().SetPoints(mesh);
                }
                else
                {
                    piece.AddComponent<BoxCollider>();
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            var body = pieces[i].GetComponent<Rigidbody>()!;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddExplosionForce(PieceExplosionForce, root, PieceExplosionRadius);
        }

        for (var i = 0; i < n; i++)
        {
            var piece = pieces[i];
            // Once detached, a piece outlives the deposit and is no longer found by
            // CollectRemaining.
            piece.Transform.SetParent(null, worldPositionStays: true);
            if (piece.GetComponent<BrokenChunk>() == null)
            {
                piece.AddComponent<BrokenChunk>();
            }
        }
    }

    private void SpawnChunks(IFarmer farmer)
    {
        var data = breakable!;
        var root = chunkRootObject!.Transform.Position;
        var scale = ResourceSpawner.CubeScale();
        var target = farmer.FarmerObject;
        for (var i = 0; i < perHitSpawn; i++)
        {
            var chunk = ChunkFactory.Spawn(Host, ChunkFactory.OreChunk, root + ChunkFactory.UpperUnitSphere(Host));
            // Has to come before Init, which sizes the chunk's shadow from this scale.
            chunk.Transform.LocalScale = scale;
            var color = ChunkFactory.RandomColorOf(Host, ColorType.Ore);
            chunk.Init(data.chunkBehaviour, data.cubeMaterial, color, data.resourceType, target, ChunkWait);
            var body = ChunkFactory.SetPhysics(chunk.Object, true)!;
            body.AddExplosionForce(PieceExplosionForce, root, ChunkExplosionRadius, ChunkUpwardsModifier, ForceMode.VelocityChange);
        }

        var player = CharacterInteraction.Active;
        // The player is credited at once for the whole hit, 3 chunks adding 3, since a chunk
        // flying to the backpack adds nothing to the inventory. A target with an IResourceReceiver
        // gets 1 from each chunk as it lands.
        if (perHitSpawn > 0 && IsLive(player) && target == player!.Object)
        {
            InventoryManager.Active?.AddResource(data.resourceType, new LargeAmount(perHitSpawn));
        }
    }

    private void PlayHitEffect()
    {
        if (farmVfx != null && IsLive(VFXManager.Active))
        {
            VFXManager.Active!.SpawnVFXAtPosition(farmVfx, chunkRootObject!.Transform.Position, 1.5f);
        }
    }

    private void CollectRemaining()
    {
        pieces.Clear();
        if (chunkRootObject == null)
        {
            return;
        }

        var children = chunkRootObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var piece = children[i].Object;
            // Leaves out pieces that an earlier hit has hidden or destroyed.
            if (piece.ActiveSelf && !piece.IsDestroyed)
            {
                pieces.Add(piece);
            }
        }
    }

    /// <summary>
    /// Awake and Init both come through here; the second call finds the collider the first one
    /// added, so no second one appears.
    /// </summary>
    private Collider EnsureCollider()
    {
        var collider = GetComponent<Collider>();
        if (collider == null)
        {
            collider = Object.AddComponent<SphereCollider>();
            collider.IsTrigger = true;
        }

        return collider;
    }
}
