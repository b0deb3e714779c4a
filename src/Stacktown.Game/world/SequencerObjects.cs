using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>What every sequencer does with the objects it turns on.</summary>
internal static class SequencerObjects
{
    /// <summary>At start: every object on when all checkers are already done, off otherwise.</summary>
    public static void SetAll(SceneObject[] objects, bool on)
    {
        foreach (var obj in objects)
        {
            obj.SetActive(on);
        }
    }

    /// <summary>Turns every object on through the routine host's toggle, or at once when there is no host to use.</summary>
    public static void TurnOn(SceneObject[] objects, CoroutineManager? toggles)
    {
        foreach (var obj in objects)
        {
            if (toggles != null)
            {
                toggles.ToggleObject(obj, true);
            }
            else
            {
                obj.SetActive(true);
            }
        }
    }
}
