/*
 * Holds the active scene and replaces it in two stages: requests are only recorded, and
 * ApplyPendingSwitch later carries them out. LoadScene stores a PendingSwitch without roots, whose
 * file is read at the switch; LoadSceneAsync parses on a pool thread and waits in _background
 * until parsing is finished and activation allowed. Both end in SwitchTo, which destroys the old
 * roots, installs a new Scene, builds its objects and raises SceneLoaded. LoadSceneNow goes to
 * SwitchTo directly. Objects moved to the keep-alive scene survive because SwitchTo only goes
 * through the roots of the active one.
 */
using System.Text.Json;

namespace PageLens.Engine;

/// <summary>
/// Scene switching. Loads take effect at the scene-switch point of the next frame; objects kept
/// alive survive, everything else of the old scene is destroyed.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _engine;
    private readonly Scene _keepAlive = new("KeepAlive", -1);
    /// <summary>
    /// Null until BuildList is first read, then kept for the life of this manager; a missing or
    /// unreadable file is remembered as an empty list.
    /// </summary>
    private List<string>? _buildList;
    private PendingSwitch? _pending;
    private readonly List<SceneLoadOperation> _background = [];

    internal SceneManager(EngineHost engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", -1);
    }

    public Scene ActiveScene { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public string ScenesDirectory => Path.Combine(_engine.AssetsDirectory, "scenes");

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return _keepAlive;
        }
    }

    /// <summary>Scene names in build order, from "scenes/build.json"; the index is the build number.</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= ReadBuildList();

    /// <summary>
    /// Gives the first match if a name is listed twice, and -1 if it is not listed.
    /// </summary>
    public int BuildIndexOf(string name)
    {
        var list = BuildList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Keeps an object (a root, or the root above it) alive across scene switches.</summary>
    public void KeepAlive(SceneObject obj)
    {
        // Scenes hold root objects, so the whole tree moves: keeping a child alive keeps its root
        // and all its siblings too.
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(_keepAlive);
    }

    public void LoadScene(string name)
    {
        _engine.CheckFrameThread(nameof(LoadScene));
        var index = BuildIndexOf(name);
        // A scene outside the build list may still be loaded if its file exists; it then carries
        // build number -1.
        if (index < 0 && !File.Exists(ScenePath(name)))
        {
            _engine.Log.Error($"Scene '{name}' is not in the build list and has no file at {ScenePath(name)}.");
            return;
        }
        // There is one slot, so a second LoadScene before the switch replaces the first.
        _pending = new PendingSwitch(name, index, null);
    }

    public void LoadScene(int buildIndex)
    {
        _engine.CheckFrameThread(nameof(LoadScene));
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            _engine.Log.Error($"No scene with build number {buildIndex} (the build list has {list.Count}).");
            return;
        }
        _pending = new PendingSwitch(list[buildIndex], buildIndex, null);
    }

    /// <summary>Reads and parses a scene in the background; it switches in once activation is allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            _engine.Log.Error($"No scene with build number {buildIndex} (the build list has {list.Count}).");
            return SceneLoadOperation.Failed(buildIndex);
        }
        return StartBackground(list[buildIndex], buildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(string name) => StartBackground(name, BuildIndexOf(name));

    private SceneLoadOperation StartBackground(string name, int index)
    {
        _engine.CheckFrameThread(nameof(LoadSceneAsync));
        var path = ScenePath(name);
        // Exceptions from the read stay in the task and come out later through ParseError.
        var op = new SceneLoadOperation(name, index, Task.Run(() => ObjectTreeReader.ReadFile(path)));
        _background.Add(op);
        return op;
    }

    public string ScenePath(string name) => Path.Combine(ScenesDirectory, name + ".scene.json");

    /// <summary>Builds a scene from an already parsed tree and switches to it now; for tests and tools.</summary>
    public Scene LoadSceneNow(string name, ObjectTreeNode[] roots, int buildIndex = -1)
    {
        SwitchTo(name, buildIndex, roots, ScenePath(name));
        return ActiveScene;
    }

    /// <summary>
    /// Runs the switch point: first promotes background loads that are ready, then carries out the
    /// pending switch, if there is one.
    /// </summary>
    internal void ApplyPendingSwitch()
    {
        if (_background.Count > 0)
        {
            for (var i = 0; i < _background.Count; i++)
            {
                var op = _background[i];
                if (!op.AllowSceneActivation || !op.ParseFinished)
                {
                    continue;
                }

                // Stepping i back after the removal keeps the next entry, which has moved into
                // this slot, from being skipped.
                _background.RemoveAt(i--);
                if (op.ParseError != null)
                {
                    _engine.Log.Error(op.ParseError);
                    op.MarkDone();
                    continue;
                }
                _pending = new PendingSwitch(op.SceneName, op.BuildIndex, op.Roots);
                _pendingOperation = op;
            }
        }
        if (_pending is not { } p)
        {
            return;
        }

        // Cleared before the switch, so a LoadScene call made by a SceneLoaded handler is kept for
        // the next run of this method.
        _pending = null;
        var roots = p.Roots;
        var path = ScenePath(p.Name);
        // Roots are null for a LoadScene request, so its file is read here, on the calling thread.
        if (roots == null)
        {
            try
            {
                roots = ObjectTreeReader.ReadFile(path);
            }
            catch (Exception e) when (e is IOException or ObjectTreeException or UnauthorizedAccessException)
            {
                // Returning before SwitchTo leaves the old scene active and untouched.
                _engine.Log.Error($"Scene '{p.Name}' could not be loaded: {e.Message}");
                _pendingOperation?.MarkDone();
                _pendingOperation = null;
                return;
            }
        }
        SwitchTo(p.Name, p.Index, roots, path);
        _pendingOperation?.MarkDone();
        _pendingOperation = null;
    }

    private SceneLoadOperation? _pendingOperation;

    private void SwitchTo(string name, int index, ObjectTreeNode[] roots, string path)
    {
        var old = ActiveScene;
        // Loops over a copy, so the root list may change while its objects are destroyed.
        foreach (var root in old.RootObjectsInternal.ToArray())
        {
            _engine.DestroyImmediate(root);
        }

        var scene = new Scene(name, index);
        // BuildScene is given the engine but not the new scene, so ActiveScene must be set before
        // the call.
        ActiveScene = scene;
        try
        {
            ObjectTreeBuilder.BuildScene(_engine, roots, path);
        }
        catch (ObjectTreeException e)
        {
            _engine.Log.Error($"Scene '{name}' failed to build: {e.Message}");
        }
        _engine.Log.Info($"Scene '{name}' loaded");
        SceneLoaded?.Invoke(scene);
    }

    private List<string> ReadBuildList()
    {
        var file = Path.Combine(ScenesDirectory, "build.json");
        if (!File.Exists(file))
        {
            return [];
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // A null entry becomes an empty name instead of being dropped, so later build numbers
            // hold: in ["menu", null, "game"], "game" stays 2.
            return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            _engine.Log.Error($"{file}: the build list could not be read: {e.Message}");
            return [];
        }
    }

    private sealed record PendingSwitch(string Name, int Index, ObjectTreeNode[]? Roots);
}
