using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Turns on a path or the next area once all the fields it watches are barren.</summary>
[ExecutionOrder(100)]
public sealed class FieldSequencer : Component, ISequencer<ResourceField>
{
    public ResourceField[] destructibleFields = Array.Empty<ResourceField>();
    public SceneObject[] objectToEnable = Array.Empty<SceneObject>();

    private ResourceField[] subscribed = Array.Empty<ResourceField>();

    public ResourceField[] Checkers => destructibleFields;

    public SceneObject[] ObjectsToEnable => objectToEnable;

    protected override void Start()
    {
        subscribed = (ResourceField[])destructibleFields.Clone();
        foreach (var field in subscribed)
        {
            // The fields' records decide the start state, whichever starts first.
            field.EnsureLoaded();
            field.OnFieldIsBarren += CheckForEnable;
        }

        SequencerObjects.SetAll(objectToEnable, AllDone());
    }

    protected override void OnDestroy()
    {
        foreach (var field in subscribed)
        {
            field.OnFieldIsBarren -= CheckForEnable;
        }
    }

    public void CheckForEnable()
    {
        if (!AllDone())
        {
            return;
        }

        // A routine host switched off cannot run the toggle: the objects come on at once then.
        var toggles = CoroutineManager.Active;
        SequencerObjects.TurnOn(objectToEnable, IsLive(toggles) && toggles!.Object.ActiveInHierarchy ? toggles : null);
    }

    private bool AllDone()
    {
        foreach (var field in destructibleFields)
        {
            if (!field.IsBarren)
            {
                return false;
            }
        }

        return true;
    }
}
