using System.Text.RegularExpressions;

namespace Sandwing.Platform;

/// <summary>
/// Maps scene and template names to their files. Names come from the files found in the content
/// folder (or texts added by code); a name asked for from outside is only ever a key here, never a path.
/// </summary>
public sealed partial class SceneRegistry
{
    private readonly Dictionary<string, Source> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Source> _templates = new(StringComparer.Ordinal);

    public sealed record Source(string Name, string DisplayPath, Func<string> Read);

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_.-]{0,63}\\z")]
    private static partial Regex NamePattern();

    public static bool IsValidName(string name) => NamePattern().IsMatch(name);

    /// <summary>An empty registry (tests add texts to it).</summary>
    public SceneRegistry() { }

    /// <summary>Everything under <paramref name="contentRoot"/>/scenes and /templates.</summary>
    public SceneRegistry(string contentRoot)
    {
        ContentRoot = contentRoot;
        Scan(Path.Combine(contentRoot, "scenes"), _scenes);
        Scan(Path.Combine(contentRoot, "templates"), _templates);
    }

    public string? ContentRoot { get; }
    public IEnumerable<string> SceneNames => _scenes.Keys.Order(StringComparer.Ordinal);
    public IEnumerable<string> TemplateNames => _templates.Keys.Order(StringComparer.Ordinal);

    private static void Scan(string dir, Dictionary<string, Source> into)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!IsValidName(name)) continue;
            var full = Path.GetFullPath(file);
            into[name] = new Source(name, full, () => File.ReadAllText(full));
        }
    }

    public void AddScene(string name, string json) => Add(_scenes, name, json, "scene");
    public void AddTemplate(string name, string json) => Add(_templates, name, json, "template");

    private static void Add(Dictionary<string, Source> into, string name, string json, string kind)
    {
        if (!IsValidName(name)) throw new ArgumentException($"\"{name}\" is not a valid {kind} name", nameof(name));
        into[name] = new Source(name, $"<{kind} {name}>", () => json);
    }

    public bool TryGetScene(string name, out Source source) => _scenes.TryGetValue(name, out source!);
    public bool TryGetTemplate(string name, out Source source) => _templates.TryGetValue(name, out source!);
    public bool HasScene(string name) => _scenes.ContainsKey(name);
}
