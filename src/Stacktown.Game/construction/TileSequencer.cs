/*
 * Sets the objects at start to match the tiles' loaded unlock flags, then rechecks the whole group
 * each time a tile finishes growing in.
 */
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Switches a set of objects on once every tile of a group has been bought.</summary>
public sealed class TileSequencer : Component, ISequencer<TileBuilder>
{
    public TileBuilder[] unlockableTiles = Array.Empty<TileBuilder>();
    public SceneObject[] objectToEnable = Array.Empty<SceneObject>();

    public TileBuilder[] Checkers => unlockableTiles;

    public SceneObject[] ObjectsToEnable => objectToEnable;

    protected override void Start()
    {
        foreach (var tile in unlockableTiles)
        {
            tile.OnTileCompleted += CheckForEnable;
        }

        // Tiles start earlier and have loaded their flags by now; one loaded as unlocked raises no
        // completion event, so this covers it.
        SequencerObjects.SetAll(objectToEnable, AllUnlocked());
    }

    protected override void OnDestroy()
    {
        foreach (var tile in unlockableTiles)
        {
            tile.OnTileCompleted -= CheckForEnable;
        }
    }

    public void CheckForEnable()
    {
        if (!AllUnlocked())
        {
            return;
        }

        var toggles = CoroutineManager.Active;
        SequencerObjects.TurnOn(objectToEnable, IsLive(toggles) ? toggles : null);
    }

    /// <summary>
    /// True for an empty group. The flag is set before growth ends, so when two last tiles grow
    /// together, the first to finish already passes.
    /// </summary>
    private bool AllUnlocked()
    {
        foreach (var tile in unlockableTiles)
        {
            if (!tile.isUnlocked)
            {
                return false;
            }
        }

        return true;
    }
}
