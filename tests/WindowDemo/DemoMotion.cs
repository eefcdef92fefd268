using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.WindowDemo;

/// <summary>Keeps the demo scene moving: the stand quad swings and the loader bar fills and starts again.</summary>
internal sealed class DemoMotion : Component
{
    public SceneObject? Stand { get; set; }

    public Image? Loader { get; set; }

    public Label? LoaderText { get; set; }

    private float _time;

    protected override void OnFrame()
    {
        _time += FrameTime;
        if (Stand is not null) Stand.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathF.Sin(_time * 0.8f));
        var fill = _time / 4 % 1;
        if (Loader is not null) Loader.FillAmount = fill;
        if (LoaderText is not null) LoaderText.Content = $"{MathF.Round(fill * 100)}%";
    }
}
