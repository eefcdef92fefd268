using Feria.Engine.Routines;

namespace Feria.Engine.SceneFiles;

/// <summary>
/// A scene loading in the background. Progress runs from 0 to 0.9 while the file is read and checked, and reaches
/// 1 with <see cref="IsDone"/> once the scene has replaced the current one.
/// </summary>
public sealed class SceneLoad : IDoneSignal
{
    private double _progress;

    internal SceneLoad(int buildIndex, string file)
    {
        BuildIndex = buildIndex;
        File = file;
    }

    public int BuildIndex { get; }

    public string File { get; }

    public double Progress => IsDone ? 1 : Volatile.Read(ref _progress);

    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Failure { get; internal set; }

    internal Task<ScenePlan>? Reading { get; set; }

    internal long StartedInFrame { get; init; }

    internal void Report(double progress) => Volatile.Write(ref _progress, Math.Min(0.9, progress));
}
