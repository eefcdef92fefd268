using Feria.Engine.Hosting;
using Feria.Engine.Scenes;

namespace Feria.Engine.SceneFiles;

/// <summary>
/// Loads scene files by build index or by name, at once or in the background. A load replaces the current scene
/// at the end of the frame, ending all its components and routines.
/// </summary>
public sealed class SceneSwitcher
{
    private readonly Runtime _runtime;
    private readonly List<SceneLoad> _background = [];
    private (int Index, string File)? _pendingNow;

    internal SceneSwitcher(Runtime runtime) => _runtime = runtime;

    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>The scene file names by build index.</summary>
    public IReadOnlyList<string> BuildList => _buildList ??= _runtime.Assets.BuildList();

    private IReadOnlyList<string>? _buildList;

    /// <summary>Loads and shows a scene right away, without waiting for the frame's end (start-up and tests).</summary>
    public Scene LoadImmediately(int buildIndex)
    {
        var file = FileOf(buildIndex);
        var plan = SceneFileReader.Read(Path.Combine(_runtime.Assets.ScenesFolder, file), ComponentTypes, _runtime.Assets);
        return Activate(plan, buildIndex);
    }

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(int buildIndex) => _pendingNow = (buildIndex, FileOf(buildIndex));

    /// <summary>Loads the scene whose file is named <paramref name="name"/> (with or without ".scene.json") at the end of this frame.</summary>
    public void Load(string name)
    {
        var index = IndexOf(name);
        _pendingNow = (index, FileOf(index));
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < BuildList.Count; i++)
            if (BuildList[i] == name || BuildList[i] == name + ".scene.json") return i;
        throw new ArgumentException($"No scene named '{name}' is in the build list ({string.Join(", ", BuildList)}).", nameof(name));
    }

    /// <summary>
    /// Reads the scene in the background; it replaces the current scene at the end of the first frame, after the one
    /// that started the load, in which it is ready, so that a routine always sees the load in progress at least once.
    /// </summary>
    public SceneLoad LoadInBackground(int buildIndex)
    {
        var file = FileOf(buildIndex);
        var load = new SceneLoad(buildIndex, file) { StartedInFrame = _runtime.Clock.FrameNumber };
        var path = Path.Combine(_runtime.Assets.ScenesFolder, file);
        load.Reading = Task.Run(() => SceneFileReader.Read(path, ComponentTypes, _runtime.Assets, load.Report));
        _background.Add(load);
        return load;
    }

    /// <summary>Reads the scene whose file is named <paramref name="name"/> in the background, as <see cref="LoadInBackground(int)"/> does.</summary>
    public SceneLoad LoadInBackground(string name) => LoadInBackground(IndexOf(name));

    private string FileOf(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}; the build list holds {BuildList.Count}.");
        return BuildList[buildIndex];
    }

    internal void Replace(Scene scene)
    {
        var old = _runtime.CurrentScene;
        _runtime.CurrentScene = scene;
        old?.Unload();
    }

    /// <summary>End of frame: apply a load asked for at once, else a background load that is ready.</summary>
    internal void ApplyPending()
    {
        if (_pendingNow is { } now)
        {
            _pendingNow = null;
            try
            {
                LoadImmediately(now.Index);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"The scene '{now.File}' could not be loaded: {e.Message}");
            }
            return;
        }
        for (var i = 0; i < _background.Count; i++)
        {
            var load = _background[i];
            if (load.StartedInFrame >= _runtime.Clock.FrameNumber || load.Reading is not { IsCompleted: true } reading) continue;
            _background.RemoveAt(i);
            try
            {
                Activate(reading.GetAwaiter().GetResult(), load.BuildIndex);
            }
            catch (Exception e)
            {
                load.Failure = e.Message;
                _runtime.Log.Error($"The scene '{load.File}' could not be loaded: {e.Message}");
            }
            load.IsDone = true;
            return;
        }
    }

    private Scene Activate(ScenePlan plan, int buildIndex)
    {
        var scene = new Scene(_runtime, plan.Name, buildIndex);
        plan.Build(scene);
        Replace(scene);
        return scene;
    }
}
