namespace Kestrel.Engine;

/// <summary>
/// A template that objects are created from: a code builder that fills a fresh root object.
/// Every behaviour of the built tree wakes only once the whole tree is built and placed.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<GameObject> build, bool ui = true)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = build;
        IsUI = ui;
    }

    public string Name { get; }

    public bool IsUI { get; }

    public Action<GameObject> Build { get; }
}
