namespace Stacktown.Release;

/// <summary>A step of the release that cannot go on (a failed publish, a missing file); the message says which.</summary>
public sealed class ReleaseException : Exception
{
    public ReleaseException(string message)
        : base(message)
    {
    }
}
