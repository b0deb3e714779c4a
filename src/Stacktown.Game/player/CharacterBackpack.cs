using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The stack of cubes on the character's back: a fixed box of spots filled from the bottom, cubes flying
/// off it to sites and the shop, spots reserved for chunks in flight, and the count saved four times a
/// second. The totals themselves live in the inventory; the stack only shows them.
/// </summary>
public sealed class CharacterBackpack : Component, ISaveable
{
    public const string FileSuffix = "_backPack.playerDat";
    public const float FlightDuration = 0.55f;
    public const int DebugMinimum = 25555;
    public const int DebugMaximum = 355256;

    // A corrupt layout must not make an enormous grid.
    private const int MaxSpotsPerAxis = 256;

    private static readonly MathU.Vector3EasingFunction easeInBack = MathU.GetVector3EasingFunction(MathU.Ease.EaseInBack)!;

    private readonly WaitSeconds saveInterval = new(0.25f);
    private int countX;
    private int countY;
    private int countZ;

    private static readonly HostLocal<CharacterBackpack> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CharacterBackpack? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public Guid uniqueID;
    public BackpackSave? save;

    /// <summary>The shape of every cube.</summary>
    public Mesh primitiveType = ChunkMeshes.BevelledCube;

    /// <summary>A cube sent to an interactable has landed there.</summary>
    public event Action<IInteractable, ResourceType>? OnResourceReachedDestination;

    public Vector3 backpackSize = new(1f, 1f, 0.5f);
    public float CubeSizeX = 0.25f;
    public float CubeSizeY = 0.25f;
    public float CubeSizeZ = 0.25f;
    public float distanceBeteweenObjects = 0.02f;
    public Vector3[] cubePositions = Array.Empty<Vector3>();
    public int savedIndex;
    public int holdPosIndex;

    public int BackpackCapacity { get; private set; }

    /// <summary>Cubes on the stack, which is also the index of the next free spot.</summary>
    public int CurIndex { get; private set; }

    public Vector3 CubeScale => new(CubeSizeX, CubeSizeY, CubeSizeZ);

    /// <summary>
    /// How many cubes the stack shows: the ore total up to the stack's size. Landing chunks and a restart
    /// fill the stack only up to it, so the stack never shows ore that is not there to sell or build with.
    /// Whoever adds cubes directly credits the ore first.
    /// </summary>
    public int ShownCount
    {
        get
        {
            var inventory = InventoryManager.Active;
            if (!IsLive(inventory) || !inventory!.resources.TryGetValue(ResourceType.Ore, out var ore))
            {
                return BackpackCapacity;
            }

            var total = Math.Floor((double)ore.CurrentResourceCount);
            return total >= BackpackCapacity ? BackpackCapacity : Math.Max(0, (int)total);
        }
    }

    private readonly RecordPath savePath = new(SaveManager.PLAYER_DATA, FileSuffix);

    private string SavePath => savePath.For(uniqueID);

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        Load();
        BuildLayout();

        // The inventory is what the player owns; the saved count may lag it by the cubes that were in flight.
        AddCubes(IsLive(InventoryManager.Active) ? ShownCount : savedIndex);
        StartRoutine(SaveRoutine());
    }

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.DebugGrant))
        {
            var n = Host.Random.Range(DebugMinimum, DebugMaximum);
            InventoryManager.Active?.AddResource(ResourceType.Ore, new LargeAmount(n));
            AddCubes(n);
        }
    }

    /// <summary>Lays the spots out in the box: layer by layer from the bottom, rows backwards, left to right.</summary>
    public void BuildLayout()
    {
        if (!(CubeSizeX > 0f) || !(CubeSizeY > 0f) || !(CubeSizeZ > 0f))
        {
            Log.Error($"The backpack on {Object.Name} needs positive cube sizes; it holds no cubes.");
            countX = countY = countZ = 0;
        }
        else
        {
            countX = SpotsAlong(backpackSize.X, CubeSizeX);
            countY = SpotsAlong(backpackSize.Y, CubeSizeY);
            countZ = SpotsAlong(MathF.Abs(backpackSize.Z), CubeSizeZ);
        }

        cubePositions = new Vector3[countX * countY * countZ];
        var l = Transform.LocalPosition;
        var s = distanceBeteweenObjects;
        for (var i = 0; i < countY; i++)
        {
            for (var j = 0; j < countZ; j++)
            {
                for (var k = 0; k < countX; k++)
                {
                    cubePositions[(i * countZ + j) * countX + k] = new Vector3(
                        l.X + CubeSizeX * k + CubeSizeX / 2f - backpackSize.X / 2f + s,
                        l.Y + CubeSizeY * i + CubeSizeY / 2f + s,
                        l.Z - CubeSizeZ * j - CubeSizeZ / 2f + s);
                }
            }
        }

        CurIndex = 0;
        holdPosIndex = 0;
        BackpackCapacity = cubePositions.Length;
    }

    /// <summary>The landing click's pitch for a cube put at <paramref name="index"/>: an octave from the bottom to the top.</summary>
    public static float LandingPitch(int index, int capacity) =>
        capacity <= 1 ? 1f : 0.8f * MathF.Pow(2f, Math.Clamp(index, 0, capacity - 1) / (float)(capacity - 1));

    /// <summary>Adds a cube on top of the stack with a material, or else the colour.</summary>
    public void AddCube(CubeMaterial? mat, Color col) => AddCubeAtSpot(CurIndex, mat, col);

    /// <summary>Adds a cube at a spot reserved with <see cref="HoldSpotIndex"/>.</summary>
    public void AddCubeAtIndex(int index, CubeMaterial? mat, Color col)
    {
        // Ore spent while its chunk was still flying (at a site, at the shop) is not shown when it lands; the
        // chunk's spot is released all the same.
        if (CurIndex >= ShownCount)
        {
            if (holdPosIndex > 0)
            {
                holdPosIndex--;
            }

            return;
        }

        AddCubeAtSpot(index, mat, col);
    }

    /// <summary>Adds up to <paramref name="amount"/> cubes in the ore colours, stopping when the stack is full.</summary>
    public void AddCubes(int amount)
    {
        for (var n = 0; n < amount && CurIndex < BackpackCapacity; n++)
        {
            AddCube(null, SpotColor(CurIndex));
        }
    }

    /// <summary>
    /// The ore colour of a spot, from the backpack's identity and the spot's number: a stack rebuilt after a
    /// restart shows the same pattern, whatever the random seed of the launch.
    /// </summary>
    public Color SpotColor(int index)
    {
        var h = unchecked((uint)(uniqueID.GetHashCode() * 31 + index) * 2654435761u);
        return ChunkFactory.OreCubeColor(((h >> 15) & 1) == 0);
    }

    /// <summary>Takes the top cube off, detached where it stands; null when the stack is empty.</summary>
    public SceneObject? RemoveCube()
    {
        if (CurIndex == 0)
        {
            return null;
        }

        CurIndex--;
        var children = Transform.ChildCount;
        if (children == 0)
        {
            return null;
        }

        var cube = Transform.GetChild(Math.Min(CurIndex, children - 1));
        cube.SetParent(null, worldPositionStays: true);
        return cube.Object;
    }

    /// <summary>Reserves the next free spot above the stack for a chunk in flight; null when none is left.</summary>
    public int? HoldSpotIndex()
    {
        var n = CurIndex + holdPosIndex;
        if (n >= BackpackCapacity)
        {
            return null;
        }

        holdPosIndex++;
        return n;
    }

    /// <summary>World position of a spot (the backpack's own position when it has no spots).</summary>
    public Vector3 GetSpotAtIndex(int index)
    {
        if (BackpackCapacity == 0)
        {
            return Transform.Position;
        }

        return Transform.TransformPoint(cubePositions[Math.Clamp(index, 0, BackpackCapacity - 1)]);
    }

    /// <summary>World position of the top cube's spot; the first spot while the stack is empty.</summary>
    public Vector3 GetEmptyTopPos() => GetSpotAtIndex(CurIndex - 1);

    /// <summary>Flies the top cube to <paramref name="targetPos"/>; an empty stack sends nothing.</summary>
    public void RemoveCubeAndSendToPos(Vector3 targetPos, IInteractable? interactable, ResourceType resrouce, bool randomInCircle)
    {
        StartFlight(RemoveCube(), targetPos, interactable, resrouce, randomInCircle);
    }

    /// <summary>Flies a new cube from just above the stack to <paramref name="targetPos"/>; the stack stays as it is.</summary>
    public void SpawnCubeAndSendToPos(Vector3 targetPos, IInteractable? interactable, ResourceType resrouce, bool randomInCircle)
    {
        var cube = CreateCube(RandomCubeColor(), null);
        var t = cube;
        if (BackpackCapacity == 0)
        {
            t.LocalPosition = Vector3.Zero;
        }
        else if (CurIndex > 0)
        {
            var r1 = Host.Random.Range(-CubeSizeX * countX, CubeSizeX * countX);
            var r2 = Host.Random.Range(0f, CubeSizeZ * countZ);
            t.LocalPosition = cubePositions[Math.Min(CurIndex, BackpackCapacity) - 1] + new Vector3(r1, CubeSizeY, r2);
        }
        else
        {
            // With nothing on the stack the cube leaves from where the first one would sit, not from the world origin.
            t.LocalPosition = cubePositions[0];
        }

        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = CubeScale;
        t.SetParent(null, worldPositionStays: true);
        StartFlight(t.Object, targetPos, interactable, resrouce, randomInCircle);
    }

    public Guid GetGuid() => PersistentId.Of(Object);

    public void Load()
    {
        uniqueID = GetGuid();
        if (!SaveManager.TryLoadRecord<BackpackSave>(SavePath, out var loaded))
        {
            return;
        }

        if (loaded != null)
        {
            save = loaded;
            backpackSize = save.backpackSize;
            savedIndex = save.savedIndex;
            CubeSizeX = save.CubeSizeX;
            CubeSizeY = save.CubeSizeY;
            CubeSizeZ = save.CubeSizeZ;
            distanceBeteweenObjects = save.distanceBeteweenObjects;
            return;
        }

        save = new BackpackSave();
        Save();
    }

    public void Save()
    {
        if (SaveManager.Active == null)
        {
            return;
        }

        // The stack is saved four times a second; while nothing changed there is nothing to serialize.
        var state = (backpackSize, CurIndex, CubeSizeX, CubeSizeY, CubeSizeZ, distanceBeteweenObjects);
        if (lastSaved == state)
        {
            return;
        }

        save ??= new BackpackSave();
        save.backpackSize = backpackSize;
        save.savedIndex = CurIndex;
        save.CubeSizeX = CubeSizeX;
        save.CubeSizeY = CubeSizeY;
        save.CubeSizeZ = CubeSizeZ;
        save.distanceBeteweenObjects = distanceBeteweenObjects;
        lastSaved = SaveManager.TryCustomSave(SavePath, save) ? state : null;
    }

    private (Vector3, int, float, float, float, float)? lastSaved;

    /// <summary>"Brown" or "Deep Green" of the ore palette, with equal chance.</summary>
    public Color RandomCubeColor() => ChunkFactory.OreCubeColor(Host);

    /// <summary>The flight of one cube, eased in with a little wind-up; the destination hears of it on arrival.</summary>
    public IEnumerator FromBackPackToPos(SceneObject? cube, Vector3 targetPos, IInteractable? interactable, ResourceType resource, bool randomInCircle)
    {
        if (!SceneObject.IsLive(cube))
        {
            yield break;
        }

        var t = cube!.Transform;
        var renderer = cube.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.BlobShadow = true;
            renderer.BlobShadowRadius = CubeSizeX * 0.6f;
        }

        var start = t.Position;
        var elapsed = 0f;
        if (randomInCircle)
        {
            var p = Host.Random.InsideUnitSphere();
            p.Y = t.Position.Y;
            targetPos += 2f * p;
        }

        var time = Host.Time;
        while (elapsed < FlightDuration)
        {
            if (!SceneObject.IsLive(cube))
            {
                yield break;
            }

            t.Position = easeInBack(start, targetPos, elapsed / FlightDuration);
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }

        if (!SceneObject.IsLive(cube))
        {
            yield break;
        }

        t.Position = targetPos;
        yield return null;

        if (interactable != null)
        {
            OnResourceReachedDestination?.Invoke(interactable, resource);
        }

        Destroy(cube);
    }

    private void StartFlight(SceneObject? cube, Vector3 targetPos, IInteractable? interactable, ResourceType resource, bool randomInCircle)
    {
        var shared = CoroutineManager.Active;
        if (IsLive(shared) && shared!.Object.ActiveInHierarchy)
        {
            shared.StartRoutine(FromBackPackToPos(cube, targetPos, interactable, resource, false));
        }
        else
        {
            StartRoutine(FromBackPackToPos(cube, targetPos, interactable, resource, randomInCircle));
        }
    }

    private void AddCubeAtSpot(int index, CubeMaterial? mat, Color col)
    {
        if (CurIndex >= BackpackCapacity)
        {
            Sounds.Of(Host).Play(SoundKind.PurchaseRefused);
            return;
        }

        // A soft click that climbs with the stack.
        Sounds.Of(Host).Play(SoundKind.ChunkLand, LandingPitch(CurIndex, BackpackCapacity));

        if (index < 0 || index >= BackpackCapacity)
        {
            index = CurIndex;
        }

        AddCube(index, mat, col);
        CurIndex++;
        if (holdPosIndex > 0)
        {
            holdPosIndex--;
        }
    }

    private SceneObject AddCube(int index, CubeMaterial? mat, Color col)
    {
        var t = CreateCube(col, mat);
        t.LocalPosition = cubePositions[index];
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = CubeScale;
        return t.Object;
    }

    private Transform CreateCube(Color col, CubeMaterial? mat)
    {
        var cube = Host.CreateObject("Cube", Transform);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = primitiveType;
        renderer.Mergeable = false;
        renderer.CastsShadow = false;
        if (mat != null)
        {
            mat.ApplyTo(renderer);
        }
        else
        {
            renderer.Color = col;
        }

        return cube.Transform;
    }

    private static int SpotsAlong(float length, float cube)
    {
        if (!float.IsFinite(length) || length <= 0f)
        {
            return 0;
        }

        // A hair of slack so that float noise in an exact multiple does not add a whole row.
        var n = (int)MathF.Ceiling(length / cube - 1e-4f);
        return Math.Clamp(n, 0, MaxSpotsPerAxis);
    }

    private IEnumerator SaveRoutine()
    {
        while (true)
        {
            Save();
            yield return saveInterval;
        }
    }

    public sealed class BackpackSave : ICheckedRecord
    {
        /// <summary>More spots than a back could ever hold: a larger box is a damaged record.</summary>
        public const int MaxSpots = 4096;

        public Vector3 backpackSize;
        public float CubeSizeX = 0.25f;
        public float CubeSizeY = 0.25f;
        public float CubeSizeZ = 0.25f;
        public float distanceBeteweenObjects = 0.02f;
        public int savedIndex;

        public void Check(RecordCheck check)
        {
            // The cube sizes and offset have the new record's values when missing; without a box the stack holds nothing.
            check.Require(nameof(backpackSize));
            check.Finite(backpackSize, nameof(backpackSize));
            check.Positive(backpackSize.X, "backpackSize.x");
            check.Positive(backpackSize.Y, "backpackSize.y");
            check.Positive(MathF.Abs(backpackSize.Z), "backpackSize.z");
            check.Positive(CubeSizeX, nameof(CubeSizeX));
            check.Positive(CubeSizeY, nameof(CubeSizeY));
            check.Positive(CubeSizeZ, nameof(CubeSizeZ));
            check.Finite(distanceBeteweenObjects, nameof(distanceBeteweenObjects));
            if (check.Failure != null)
            {
                return;
            }

            var spots = Math.Ceiling(backpackSize.X / CubeSizeX) * Math.Ceiling(backpackSize.Y / CubeSizeY) * Math.Ceiling(MathF.Abs(backpackSize.Z) / CubeSizeZ);
            if (spots > MaxSpots)
            {
                check.Fail($"the box holds more than {MaxSpots} cubes");
                return;
            }

            savedIndex = check.Count(savedIndex, nameof(savedIndex), (int)spots);
        }
    }
}
