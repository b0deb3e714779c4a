namespace Stacktown.Engine;

/// <summary>A factory that builds an object tree; instantiate it through <see cref="GameHost.Instantiate"/>.</summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> build;

    public ObjectTemplate(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void BuildInto(SceneObject root) => build(root);

    public override string ToString() => Name;
}
