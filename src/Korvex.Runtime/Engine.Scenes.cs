using Korvex.Runtime.Content;

namespace Korvex.Runtime;

// Scenes: immediate and background loads, and the switch at the end of a frame.
public sealed partial class Engine
{
    private readonly List<SceneLoad> _loads = new();
    private SceneDefinition? _pendingSwitch;

    /// <summary>The current scene's name; null before <see cref="Start"/>.</summary>
    public string? SceneName { get; private set; }

    /// <summary>Raised after a scene has been built and become current.</summary>
    public event Action<string>? SceneChanged;

    /// <summary>Replaces the current scene with <paramref name="name"/> at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Error($"cannot load scene \"{name}\": there is no such scene");
            return false;
        }
        _pendingSwitch = scene;
        return true;
    }

    /// <summary>
    /// Loads <paramref name="name"/> in the background; it replaces the current scene at the end of
    /// the first frame in which it is loaded and its activation is allowed.
    /// </summary>
    public SceneLoad? LoadSceneInBackground(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Error($"cannot load scene \"{name}\": there is no such scene");
            return null;
        }
        var load = new SceneLoad(scene) { Preparing = scene.Prepare?.Invoke(this).GetEnumerator() };
        _loads.Add(load);
        return load;
    }

    private void AdvanceLoads()
    {
        SceneLoad? activate = null;
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            load.Elapsed += Clock.UnscaledDelta;
            load.Progress = load.Scene.LoadSeconds <= 0f ? 1f : float.Min(1f, load.Elapsed / load.Scene.LoadSeconds);
            if (load.Preparing is { } steps)
            {
                if (PrepareStep(load, steps)) load.Progress = float.Min(load.Progress, 0.99f);
                else load.Preparing = null;
            }
            if (activate is null && load.IsLoaded && load.AllowActivation) activate = load;
        }

        var target = _pendingSwitch;
        _pendingSwitch = null;
        if (target is null && activate is not null)
        {
            target = activate.Scene;
            activate.IsDone = true;
            _loads.Remove(activate);
        }
        if (target is not null) SwitchTo(target);
    }

    /// <summary>Runs one preparation step; false once they are done (or one failed: the build then does the work).</summary>
    private bool PrepareStep(SceneLoad load, IEnumerator<bool> steps)
    {
        try
        {
            if (steps.MoveNext()) return true;
        }
        catch (Exception e)
        {
            Log.Error($"preparing scene \"{load.SceneName}\" failed: {e.GetType().Name}: {e.Message}");
        }
        steps.Dispose();
        return false;
    }

    private void SwitchTo(SceneDefinition scene)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneUnloading(scene.Name); }
            catch (Exception e) { ReportException(_systems[i], "scene unloading", e); }
        }
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads) Lifecycle.DestroyTree(root);
        Lifecycle.ProcessRemovals();

        SceneName = scene.Name;
        Lifecycle.BeginBatch();
        try
        {
            scene.Build(this);
        }
        catch (Exception e)
        {
            Log.Error($"building scene \"{scene.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Lifecycle.EndBatch();
        }
        Log.Info($"scene \"{scene.Name}\" loaded");
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneLoaded(scene.Name); }
            catch (Exception e) { ReportException(_systems[i], "scene loaded", e); }
        }
        SceneChanged?.Invoke(scene.Name);
    }
}
