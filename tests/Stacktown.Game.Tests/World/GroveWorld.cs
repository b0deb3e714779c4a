using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>The real game scene with its grove, and the few moves the tree tests make with the character.</summary>
public sealed class GroveWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder folder = new();

    public GroveWorld()
    {
        Session = GameSession.StartInWorld(folder.Path);
    }

    public GameSession Session { get; }
    public GameHost Host => Session.Host;
    public CharacterMovement Movement => CharacterMovement.Active!;
    public Transform Body => Movement.GetPlayerTransform;
    public InGameUiManager Ui => InGameUiManager.Active!;
    public SceneObject ActionContainer => Ui.ActionContainer!;

    public LargeAmount Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount;

    /// <summary>The grove's tree with the given number (1 …), found by its identifier's key.</summary>
    public TreeStretch Tree(int number) => Tree("tree-start-" + number);

    public TreeStretch Tree(string key)
    {
        foreach (var tree in Host.Scenes.FindObjectsOfType<TreeStretch>(includeInactive: true))
        {
            if (tree.GetComponent<PersistentId>()?.Key == key)
            {
                return tree;
            }
        }

        throw new InvalidOperationException("No tree " + key);
    }

    /// <summary>Puts the character's body down at a point, facing +z.</summary>
    public void Place(Vector3 position)
    {
        Movement.rb!.Position = position;
        Movement.rb.Rotation = Quaternion.Identity;
    }

    /// <summary>Holds the stick (keyboard path; with the camera looking along +z, (0, 1) walks +z) for some frames.</summary>
    public void Hold(Vector2 stick, int frames)
    {
        Host.Input.MoveAxis = stick;
        Session.Runner.RunFrames(frames);
        Host.Input.MoveAxis = Vector2.Zero;
    }

    /// <summary>Holds the stick until the condition holds; the number of frames it took.</summary>
    public int HoldUntil(Vector2 stick, Func<bool> condition, int maxFrames)
    {
        Host.Input.MoveAxis = stick;
        var frames = Session.Runner.RunUntil(condition, maxFrames);
        Host.Input.MoveAxis = Vector2.Zero;
        return frames;
    }

    public void Run(int frames) => Session.Runner.RunFrames(frames);

    public void Dispose()
    {
        Session.Dispose();
        folder.Dispose();
    }
}
