namespace Cubelings.Engine;

/// <summary>A scene as code: it builds the scene's objects from designer data.</summary>
public delegate void SceneBuilder(Runtime runtime);

/// <summary>A background scene load: progress climbs to 0.9, then waits until activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index, string name)
    {
        BuildIndex = index;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>0..0.9 while loading, 0.9 while held back, 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>Unscaled seconds spent loading so far.</summary>
    internal double Elapsed { get; set; }
}

/// <summary>
/// The scenes by name and build index, and their loading. A load replaces every object except
/// the kept-alive ones; it takes effect at the end of the frame that asked for it (see docs/engine.md).
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<(int Index, string Name, SceneBuilder Build)> _scenes = [];
    private (int Index, string Name)? _requested;
    private SceneLoad? _background;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Unscaled seconds a background load takes to reach 0.9.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    public string? ActiveName { get; private set; }
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>How many times a scene was loaded (activated) in this run.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built and woken.</summary>
    public GameEvent<string> Loaded { get; } = new();

    public void Register(int buildIndex, string name, SceneBuilder build)
    {
        if (_scenes.Exists(s => s.Index == buildIndex || s.Name == name))
            throw new InvalidOperationException($"Scene {buildIndex} \"{name}\" is registered twice.");
        _scenes.Add((buildIndex, name, build));
    }

    public bool Has(string name) => _scenes.Exists(s => s.Name == name);

    public void Load(string name) => _requested = Find(name);
    public void Load(int buildIndex) => _requested = Find(buildIndex);
    public void Reload() => _requested = ActiveIndex >= 0 ? Find(ActiveIndex) : throw new InvalidOperationException("No scene is active.");

    public SceneLoad LoadInBackground(string name)
    {
        var (index, n) = Find(name);
        _background = new SceneLoad(index, n);
        return _background;
    }

    /// <summary>Builds a scene right now; for hosts and tests before the first frame.</summary>
    public void LoadNow(string name)
    {
        var (index, n) = Find(name);
        Activate(index, n);
    }

    private (int, string) Find(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name) return (s.Index, s.Name);
        throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
    }

    private (int, string) Find(int index)
    {
        foreach (var s in _scenes)
            if (s.Index == index) return (s.Index, s.Name);
        throw new ArgumentException($"No scene with build index {index}.", nameof(index));
    }

    internal void EndOfFrame()
    {
        if (_background is { } bg)
        {
            // From the time spent, not a sum of float steps, so it lands on 0.9 in the frame it should.
            bg.Elapsed += _runtime.Time.UnscaledDeltaTime;
            var ready = BackgroundLoadSeconds <= 0 || GameTime.HasReached(bg.Elapsed, BackgroundLoadSeconds, BackgroundLoadSeconds);
            bg.Progress = ready ? 0.9f : (float)(0.9 * bg.Elapsed / BackgroundLoadSeconds);
            if (ready && bg.AllowActivation)
            {
                _background = null;
                _requested = null;
                Activate(bg.BuildIndex, bg.Name);
                bg.Progress = 1f;
                bg.IsDone = true;
                return;
            }
        }
        if (_requested is { } r)
        {
            _requested = null;
            Activate(r.Index, r.Name);
        }
    }

    private void Activate(int index, string name)
    {
        var build = _scenes.Find(s => s.Index == index).Build;
        _runtime.ReplaceScene(() => build(_runtime));
        ActiveIndex = index;
        ActiveName = name;
        LoadCount++;
        Loaded.Invoke(name);
    }
}
