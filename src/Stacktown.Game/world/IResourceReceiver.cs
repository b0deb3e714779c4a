namespace Stacktown.Game;

/// <summary>
/// A worker that collects the chunks farmed on its behalf. A chunk addressed to an object carrying one
/// is delivered to it, whatever behaviour the chunk was given.
/// </summary>
public interface IResourceReceiver
{
    /// <summary>One landed chunk: one unit of its resource.</summary>
    void AddResource(Resource resource);
}
