namespace VellumarAR.Platform;

/// <summary>
/// A template object: a recipe that builds a fresh object tree each time it is instantiated.
/// Scenes here are built in code, so templates are code (or data loaded from a file) too.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> build;
    public string Name { get; }

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal SceneObject Build()
    {
        var o = build();
        o.Name = string.IsNullOrEmpty(o.Name) ? Name : o.Name;
        return o;
    }
}

/// <summary>Templates looked up by resource path, as the installation registers them.</summary>
public static class Resources
{
    static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public static void Register(string path, Template template)
    {
        lock (templates) templates[path] = template;
    }

    public static void Register(string path, Func<SceneObject> build) => Register(path, new Template(System.IO.Path.GetFileName(path), build));

    /// <summary>The template at <paramref name="path"/>, or null with a log line.</summary>
    public static Template? Load(string path)
    {
        lock (templates)
        {
            if (templates.TryGetValue(path, out var t)) return t;
        }
        Log.Warning("Resource not found: " + path);
        return null;
    }

    public static void Clear() { lock (templates) templates.Clear(); }
}
