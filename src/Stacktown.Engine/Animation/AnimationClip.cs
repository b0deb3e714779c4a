namespace Stacktown.Engine;

/// <summary>A named point of a clip, at a fraction of its length, that the animator announces each time playback crosses it.</summary>
public readonly record struct AnimationEventMarker(float NormalizedTime, string Name);

/// <summary>
/// A procedural animation: given a time in seconds it writes a pose. The pose handed to
/// <see cref="Sample"/> is at rest, so a clip writes only the bones it moves. Clips hold no playback
/// state and can be shared by many animators.
/// </summary>
public abstract class AnimationClip
{
    private readonly List<AnimationEventMarker> events = new();

    protected AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip needs a positive length.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationEventMarker> Events => events;

    /// <summary>Adds an event at <paramref name="normalizedTime"/> (0 … 1 of the length).</summary>
    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        if (normalizedTime < 0f || normalizedTime > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "An event sits between 0 and 1 of the clip.");
        }

        events.Add(new AnimationEventMarker(normalizedTime, name));
        return this;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (0 … <see cref="Length"/>).</summary>
    public abstract void Sample(float time, Pose pose);

    public override string ToString() => Name;
}
