namespace Kestrelgate.Engine;

/// <summary>A loaded scene: its build index (−1 for development scenes and the survivors' scene), name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public int BuildIndex { get; }
    public string Name { get; }
    internal bool unloaded;

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public bool IsLoaded => !unloaded;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
        go.scene = this;
    }

    internal void RemoveRoot(GameObject go) => roots.RemoveSame(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How a scene is made: a build function that creates its objects in code (it may read content files).</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    /// <summary>Build index, or −1 for development scenes that are reached by name only.</summary>
    public int BuildIndex { get; init; } = -1;
    public required Action<Scene> Build { get; init; }
}

/// <summary>The scenes a game offers: the build table (by index) plus named development scenes.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<int, SceneDefinition> byIndex = new();
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.OrdinalIgnoreCase);

    public void Add(SceneDefinition def)
    {
        if (def.BuildIndex >= 0) byIndex[def.BuildIndex] = def;
        byName[def.Name] = def;
    }

    public void Add(int buildIndex, string name, Action<Scene> build) => Add(new SceneDefinition { BuildIndex = buildIndex, Name = name, Build = build });
    public void AddDevelopment(string name, Action<Scene> build) => Add(new SceneDefinition { Name = name, Build = build });

    public SceneDefinition? Get(int buildIndex) => byIndex.GetValueOrDefault(buildIndex);
    public SceneDefinition? Get(string name) => byName.GetValueOrDefault(name);
    public int Count => byIndex.Count;
    public IEnumerable<SceneDefinition> All => byName.Values;

    /// <summary>Resolves a command-line scene argument: a build index or a name.</summary>
    public SceneDefinition? Resolve(string arg)
        => int.TryParse(arg, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? Get(i) : Get(arg);
}

/// <summary>A scene load started with <see cref="Scenes.LoadAsync"/>: the old scene runs until the new one is ready.</summary>
public sealed class SceneLoad
{
    internal readonly SceneDefinition Definition;
    internal long ReadyFrame;
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
    /// <summary>Raised on the frame the new scene has been built.</summary>
    public event Action<SceneLoad>? Completed;
    internal SceneLoad(SceneDefinition def) => Definition = def;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scene loading by build index (and, for development scenes, by name).</summary>
public static class Scenes
{
    /// <summary>The scene being played.</summary>
    public static Scene Active => Runtime.Current.ActiveScene;
    /// <summary>Replaces the scene at the end of this frame.</summary>
    public static void Load(int buildIndex) => Runtime.Current.RequestLoad(buildIndex);
    public static void Load(string name) => Runtime.Current.RequestLoad(name);
    /// <summary>Starts loading a scene; it replaces the current one on a later frame. Not awaited.</summary>
    public static SceneLoad LoadAsync(int buildIndex) => Runtime.Current.RequestLoadAsync(buildIndex);
    /// <summary>Loads the active scene again.</summary>
    public static void Reload() => Runtime.Current.RequestReload();
    public static int SceneCountInBuild => Runtime.Current.Registry.Count;
}
