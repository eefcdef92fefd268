using Feria.Engine.Ui;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Expectations about the current scene and the persistent data folder: objects shown or hidden (visible in the
/// scene or not), texts of labels, the stored picture a UI image shows, contents of stored files.
/// </summary>
public class ExpectStep : ScenarioStep
{
    public IReadOnlyList<string> Shown { get; init; } = [];

    public IReadOnlyList<string> Hidden { get; init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> Texts { get; init; } = [];

    /// <summary>Object paths and the file name of the stored picture each one's UI image must show.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Pictures { get; init; } = [];

    /// <summary>File names under the persistent data folder and the exact content each must have.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Files { get; init; } = [];

    /// <summary>File names under the persistent data folder that must exist, whatever they hold (a stored picture).</summary>
    public IReadOnlyList<string> Stored { get; init; } = [];

    public override int Expectations => Shown.Count + Hidden.Count + Texts.Count + Pictures.Count + Files.Count + Stored.Count;

    public override IEnumerable<string> Run(ScenarioContext context)
    {
        var scene = context.Scene;
        foreach (var path in Shown)
        {
            var found = ScenarioPath.Find(scene, path);
            if (found is null) yield return Fail($"shown \"{path}\"", "there is no object at that path");
            else if (!found.IsVisibleInScene) yield return Fail($"shown \"{path}\"", found.IsShown ? "it is under a hidden object" : "it is hidden");
        }
        foreach (var path in Hidden)
        {
            var found = ScenarioPath.Find(scene, path);
            if (found is null) yield return Fail($"hidden \"{path}\"", "there is no object at that path");
            else if (found.IsVisibleInScene) yield return Fail($"hidden \"{path}\"", "it is shown");
        }
        foreach (var (path, text) in Texts)
        {
            var found = ScenarioPath.Find(scene, path);
            var label = found?.Get<Label>();
            if (label is null) yield return Fail($"text \"{path}\"", found is null ? "there is no object at that path" : "the object has no text label");
            else if (label.Content != text) yield return Fail($"text \"{path}\" = {Quote(text)}", $"it reads {Quote(label.Content)}");
        }
        foreach (var (path, file) in Pictures)
        {
            var found = ScenarioPath.Find(scene, path);
            var image = found?.Get<Image>();
            if (image is null) yield return Fail($"picture \"{path}\"", found is null ? "there is no object at that path" : "the object has no image");
            else if (image.Sprite is null) yield return Fail($"picture \"{path}\" = {Quote(file)}", "it shows no picture");
            else if (image.Sprite.Name != file) yield return Fail($"picture \"{path}\" = {Quote(file)}", $"it shows {Quote(image.Sprite.Name)}");
        }
        foreach (var (name, content) in Files)
        {
            var path = context.Runtime.Data.Path + "/" + name;
            if (!File.Exists(path)) yield return Fail($"file \"{name}\"", "it does not exist");
            else if (File.ReadAllText(path) is var actual && actual != content) yield return Fail($"file \"{name}\" = {Quote(content)}", $"it holds {Quote(actual)}");
        }
        foreach (var name in Stored)
            if (!File.Exists(context.Runtime.Data.Path + "/" + name)) yield return Fail($"stored \"{name}\"", "it does not exist");
    }

    protected string Fail(string what, string why) => $"{this}: {what}: {why}.";

    private static readonly System.Text.Json.JsonSerializerOptions Readable =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All) };

    // Quoted as JSON so that line feeds and spaces at the ends stay visible; letters stay as they are.
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text, Readable);

    public override string Describe() => "expect";
}
