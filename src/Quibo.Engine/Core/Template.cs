namespace Quibo.Engine;

public interface ITemplate
{
    string Path { get; }
    GameObject InstantiateObject(GameObject parent);
}

/// <summary>
/// An object template: a registered factory by resource path that builds an object tree with a
/// component of type <typeparamref name="T"/> on its root. The tree is built detached and joins the
/// parent complete, so components wake up with their references already set.
/// </summary>
public sealed class Template<T>(string path, Func<T> build) : ITemplate where T : Component
{
    public string Path { get; } = path;

    /// <summary>Builds the object and makes it <paramref name="parent"/>'s last child.</summary>
    public T Instantiate(GameObject parent)
    {
        var component = build();
        parent.AddChild(component.GameObject);
        return component;
    }

    public GameObject InstantiateObject(GameObject parent) => Instantiate(parent).GameObject;

    /// <summary>Builds the object as a new root of <paramref name="scene"/> (managers, overlays).</summary>
    public T InstantiateRoot(Scene scene)
    {
        var component = build();
        scene.AddRoot(component.GameObject);
        return component;
    }
}
