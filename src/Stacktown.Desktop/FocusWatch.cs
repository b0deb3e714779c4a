namespace Stacktown.Desktop;

/// <summary>
/// Turns the window's focus, read every frame, into the moments the game hears of. Focus counts as lost only
/// once the window has had it (a window still being mapped is not behind another one) and only after it has
/// stayed away for <see cref="Delay"/> seconds, so a flicker of the window system does not open the pause menu.
/// </summary>
internal sealed class FocusWatch
{
    public const float Delay = 0.3f;

    private readonly bool scripted;
    private bool hadFocus;
    private bool lost;
    private float away;

    public FocusWatch(bool scripted)
    {
        this.scripted = scripted;
    }

    public enum Change
    {
        None,
        Lost,

        /// <summary>Lost during a scripted run (--frames, --seconds): the game saves and plays on.</summary>
        LostInScript,
        Gained,
    }

    public Change Frame(bool focused, float frameSeconds)
    {
        if (focused)
        {
            hadFocus = true;
            away = 0f;
            if (!lost)
            {
                return Change.None;
            }

            lost = false;
            return Change.Gained;
        }

        if (!hadFocus || lost)
        {
            return Change.None;
        }

        away += frameSeconds;
        if (away < Delay)
        {
            return Change.None;
        }

        lost = true;
        return scripted ? Change.LostInScript : Change.Lost;
    }
}
