namespace Stacktown.Engine;

/// <summary>The renderers that are on, kept up to date as they are enabled and disabled, so drawing needs no search.</summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> renderers = new();

    public static RenderList Of(GameHost host) => host.GetService(_ => new RenderList());

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.RemoveSame(r);
}
