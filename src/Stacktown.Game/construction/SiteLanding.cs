using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The pad on the shore in front of a plot nobody can stand on (a bridge's, over the water), from which the
/// character feeds the site. It shows only while the site still takes cubes: once the building stands, a pad
/// that looks like a plot and takes nothing would only mislead.
/// </summary>
public sealed class SiteLanding : Component
{
    public ConstructionBuilder? builder;
    public SceneObject? pad;

    protected override void Update()
    {
        if (builder == null || pad == null)
        {
            return;
        }

        var show = !builder.isUnlocked;
        if (pad.ActiveSelf != show)
        {
            pad.SetActive(show);
        }
    }
}
