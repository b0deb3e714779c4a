namespace Stacktown.Game;

public enum InteractionSensor
{
    Trigger = 0,

    /// <summary>Senses nothing: no contact is handled and nothing senses in its place.</summary>
    Raycast = 1,
}
