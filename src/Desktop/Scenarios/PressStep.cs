using Feria.Engine.Ui;

namespace Feria.Desktop.Scenarios;

/// <summary>Clicks the button at a path of the current scene, running its handlers; only a button the visitor could reach.</summary>
public sealed class PressStep : ScenarioStep
{
    public required string Path { get; init; }

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        var target = ScenarioPath.Find(context.Scene, Path);
        var button = target?.Get<Button>();
        var why = target switch
        {
            null => "there is no object at that path",
            _ when button is null => "the object has no button",
            { IsVisibleInScene: false } => "the button is hidden",
            _ when !button!.Enabled || !button.Interactable => "the button does not take clicks",
            _ => null,
        };
        if (why is not null)
        {
            yield return $"{this}: {why}.";
            yield break;
        }
        button!.Press();
    }

    public override string Describe() => $"press \"{Path}\"";
}
