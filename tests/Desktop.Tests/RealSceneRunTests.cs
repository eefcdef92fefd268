using Feria.TestContentServer;

namespace Feria.Desktop.Tests;

/// <summary>Scenarios of the real scenes, through the program's own entry, checked by their exit status and log.</summary>
[Collection(AppStaticsCollection.Name)]
public sealed class RealSceneRunTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LogFile => Path.Combine(_folder.Path, "run.log");

    private (int Status, string Output, string Log) Run(string scenario, string contentBase)
    {
        var script = _folder.File("run.json", scenario);
        var output = new StringWriter();
        var error = new StringWriter();
        var status = FeriaProgram.Run(
            ["--headless", "--script", script, "--content-base", contentBase, "--data-dir", Path.Combine(_folder.Path, "data"), "--log-file", LogFile, "--quiet"],
            output, error, _folder.Path);
        return (status, output + error.ToString(), File.Exists(LogFile) ? File.ReadAllText(LogFile) : "");
    }

    [Fact]
    public async Task A_qr_code_read_on_the_qr_screen_is_opened_and_logged()
    {
        await using var service = await ContentServer.StartAsync();

        var (status, output, log) = Run("""
            {"until": 4, "steps": [
              {"at": 0.2, "press": "Shell/BtnMenu"},
              {"at": 0.4, "press": "Shell/MenuContent/Items/BtnEscanearQR"},
              {"at": 1.5, "qr": "https://feria.example/stand/12"},
              {"at": 3.5, "expect": {"text": {"QR/Resultado/UiText": "https://feria.example/stand/12"}}}
            ]}
            """, service.BaseAddress);

        Assert.True(status == FeriaProgram.Held, output + log);
        Assert.Contains("Opening: https://feria.example/stand/12", log, StringComparison.Ordinal);
    }
}
