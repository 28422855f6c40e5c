namespace Stakko.Engine.Pools;

/// <summary>A named recipe that builds a fresh object tree; the root it is given starts inactive.</summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new copy, named after the template, left inactive so the caller places it first.</summary>
    public SceneObject BuildInactive(Runtime runtime, SceneObject? parent = null)
    {
        var root = new SceneObject(runtime, Name, parent, active: false);
        _build(root);
        return root;
    }

    public override string ToString() => Name;
}
