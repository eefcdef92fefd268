/*
 * Stores an exhibitor and a product through the admin program, then runs the app headless with a
 * scripted scan of that exhibitor and checks that its link is opened. The three runs are separate
 * child processes that share one home folder, and they must come in this order, because the
 * product refers to the exhibitor and the app reads what both left behind. Success is judged by
 * exit codes, the database's location and the text the app prints or logs.
 */
using System.Diagnostics;
using System.Text.Json;
using Feria.Vision.Pictures;

namespace Feria.Desktop.Tests;

/// <summary>
/// An operator's stand, added with `feria-server` without `--data`, is the one `feria` shows when started without any
/// folder: both programs run as a user would start them, with their user's local data folder moved to a temporary one
/// (XDG_DATA_HOME), and nothing else told.
/// </summary>
public sealed class DefaultDataFolderTests : IDisposable
{
    /// <summary>
    /// Ties the runs together: both admin commands store under this id and the scripted recognition
    /// reports it. If they differed, the app would be asked for an exhibitor that was not added.
    /// </summary>
    private const string Target = "c0ffee0a1b2c3d4e5f60718293a4b5c6";
    private const string Web = "https://alfareria-sur.example/tienda";
    /// <summary>
    /// Applies to each child process, not to the test: three runs may take up to 540 seconds
    /// together.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void An_exhibitor_added_by_the_admin_command_without_a_data_folder_is_shown_by_feria_started_without_one()
    {
        var home = Directory.CreateDirectory(Path.Combine(_folder.Path, "home")).FullName;
        var logo = Picture("logo.png", 31);
        var added = Run(home, "Feria.Server.dll", "exhibitor", "add", "--target", Target, "--name", "Alfarería del Sur",
            "--metadata", "stand=alfareria-sur", "--logo", logo, "--stand", Picture("stand.png", 32), "--web", Web);
        Assert.True(added.Status == 0, added.Output);
        var product = Run(home, "Feria.Server.dll", "product", "add", "--target", Target, "--id", "P-1", "--name", "Cántaro", "--picture", Picture("product.png", 33));
        Assert.True(product.Status == 0, product.Output);
        Assert.DoesNotContain("Warning", product.Output);
        // Checks the place itself, so that a store written elsewhere is told apart from an app
        // that fails to show it.
        Assert.True(File.Exists(Path.Combine(home, "Feria", "server", "feria.db")), "the admin command wrote elsewhere than Feria/server");

        // The steps build on each other: the scan is tapped before the recognition, and the target
        // is tracked at 0.7 and lost at 5.0. The wait at 5.4 holds until the link button exists,
        // because the check at 5.5 and the press at 5.8 need it. Member names are serialized as
        // written, so renaming one changes the script.
        var scenario = JsonSerializer.Serialize(new
        {
            until = 7.0,
            steps = new object[]
            {
                new { at = 0.3, press = "StandScan/ScanHint" },
                new { at = 0.5, recognise = new { name = "Alfarería del Sur", id = Target, metadata = "stand=alfareria-sur", rating = 4 } },
                new { at = 0.7, status = "TRACKED" },
                new { at = 5.0, status = "NO_POSE" },
                // The stand canvas with its link and the stand picture stored, however long a loaded machine takes.
                new
                {
                    at = 5.4,
                    wait = new
                    {
                        shown = new[] { "StandCanvas", "StandCanvas/StandPicture", "StandCanvas/LinkButtons/ButtonSN(Clone)" },
                        file = new Dictionary<string, string> { ["ServerMessage"] = "Ok" },
                    },
                },
                new
                {
                    at = 5.5,
                    expect = new
                    {
                        shown = new[] { "StandCanvas", "StandCanvas/StandPicture", "StandCanvas/LinkButtons/ButtonSN(Clone)" },
                        text = new Dictionary<string, string> { ["StandCanvas/LinkButtons/ButtonSN(Clone)/Caption/Text"] = "Sitio Web" },
                        file = new Dictionary<string, string> { ["ServerMessage"] = "Ok" },
                    },
                },
                new { at = 5.8, press = "StandCanvas/LinkButtons/ButtonSN(Clone)" },
            },
        });
        var log = Path.Combine(_folder.Path, "run.log");
        var run = Run(home, "feria.dll", "--headless", "--script", _folder.File("run.json", scenario), "--log-file", log, "--quiet");
        // The log file may be missing if the app ended early, so it is read only if present. Both
        // texts are joined for the failure message and the search for the opened link.
        var text = run.Output + (File.Exists(log) ? File.ReadAllText(log) : "");
        Assert.True(run.Status == 0, text);
        Assert.Contains("Opening: " + Web, text);
    }

    /// <summary>
    /// Each call needs its own file name, since an existing file is overwritten. The returned path
    /// goes straight into an admin command's arguments.
    /// </summary>
    private string Picture(string name, int seed)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(path, LogoPainter.Paint(seed).EncodePng());
        return path;
    }

    // One of the test's programs in a child process whose user's local data folder is `home`.
    private static (int Status, string Output) Run(string home, string program, params string[] args)
    {
        var start = new ProcessStartInfo(WindowedFeria.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        // Arguments are added one by one, so a name with spaces such as "Alfarería del Sur"
        // arrives whole without quoting.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = home;
        using var child = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        // Both streams are read while the child runs: a child that fills an unread pipe would
        // block and not exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Limit))
        {
            // After a timeout the whole process tree is killed, and the second wait makes ExitCode
            // readable. The caller then sees a nonzero status together with the output so far.
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        return (child.ExitCode, output.Result + error.Result);
    }
}
