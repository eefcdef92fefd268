/*
 * Turns the arguments of `feria` into settings and hands them to the caller's run. Invoke builds a
 * command from the Options table and parses the line, then either prints the faults and returns,
 * or lets the parsed action go ahead. For a normal run that action collects the given options
 * through GivenValues, has SettingsReader lay them over the file and environment values, and calls
 * the delegate, whose result becomes the exit status. Building and reading back walk the same
 * table, so an option added there reaches both.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Feria.Server.Admin;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Desktop.Settings;

/// <summary>
/// The command line of `feria`: every option is a setting (the setting's name beside it), so the generated help,
/// the parsing and the settings keys come from this one table.
/// </summary>
public static class FeriaCommandLine
{
    public const string Launcher = "./feria";

    /// <summary>
    /// Each option must hold a bool, double or string, because GivenValues throws for other kinds.
    /// The keys come from nameof, so they follow a renamed property and match what the
    /// configuration binder looks up.
    /// </summary>
    private static readonly (Option Option, string Key)[] Options =
    [
        (Flag("--headless", "Runs without a window, playing the --script scenario."), nameof(FeriaSettings.Headless)),
        (Text("--script", "FILE", "The scenario to play: headless with --headless, else in the window."), nameof(FeriaSettings.Script)),
        (Seconds("--exit-after", "Closes the window after that many seconds."), nameof(FeriaSettings.ExitAfter)),
        (Text("--screenshot", "FILE", "Captures the window's last frame into this PNG file."), nameof(FeriaSettings.Screenshot)),
        (Text("--content-base", "URL", "The content service's base address (https://; http:// only on this machine). Without it the service runs embedded on 127.0.0.1."), nameof(FeriaSettings.ContentBase)),
        (Text("--data-dir", "DIR", "The persistent data folder."), nameof(FeriaSettings.DataDir)),
        (Text("--log-file", "FILE", "Writes the log to this file as well."), nameof(FeriaSettings.LogFile)),
        (Text("--server-data", "DIR", "The embedded content service's data folder (default: \"server\" beside the data folder)."), nameof(FeriaSettings.ServerDataDir)),
        (Text("--assets", "DIR", "The folder holding \"scenes\" and \"pictures\"."), nameof(FeriaSettings.Assets)),
        (Flag("--quiet", "Keeps the log off the console (the log file still has it)."), nameof(FeriaSettings.Quiet)),
    ];

    private const string Description = $"""
        Feria, the virtual trade fair app. With no option it starts the fair's content service embedded on 127.0.0.1
        and opens the window on the scan screen; --headless --script FILE plays a scenario without a window.
        From a checkout, run it as {Launcher} (it builds first when needed).

        Settings come from appsettings.json beside the program, then FERIA_<Name> environment variables
        (FERIA_ContentBase, FERIA_WebPages__AppSite), then these options.

        Exit status: 0 every expectation held (or the window was closed), 1 an expectation did not hold,
        2 the run could not start (a bad argument, setting, scenario or scene file, or no content service).
        """;

    /// <summary>Parses the command line and runs <paramref name="run"/> with the settings; bad usage is status 2.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error, string? settingsFolder, Func<FeriaSettings, int> run)
    {
        // A root named as the program is known, whatever process runs it; help and version as a RootCommand has them.
        var help = new HelpOption();
        // Held in a local, like help, because the parsed result's action is compared with theirs
        // below.
        var version = new VersionOption();
        var root = new Command("feria", Description) { help, version };
        foreach (var (option, _) in Options) root.Options.Add(option);
        // Only registered here: settings are read when the result is invoked at the end, so a line
        // with faults never reaches SettingsReader or the delegate.
        root.SetAction(parsed => run(SettingsReader.Read(GivenValues(parsed), settingsFolder)));
        UsageErrors.LeaveStraysToUs(root);
        var result = root.Parse(args);
        // Help and version are told whatever else the line holds, as the parser does.
        var faults = result.Action == help.Action || result.Action == version.Action ? [] : UsageErrors.Of(result);
        if (faults.Count > 0)
        {
            foreach (var fault in faults) error.WriteLine("feria: " + fault);
            error.WriteLine($"Run '{Launcher} --help' for the options.");
            return FeriaProgram.CannotRun;
        }
        // With the library's handler off, a StartFailure from reading the settings, or an
        // exception from the run, reaches Invoke's caller instead of being printed and turned into
        // a status here.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The options given on the command line, as settings keys and values.</summary>
    internal static Dictionary<string, string?> GivenValues(ParseResult parsed)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (option, key) in Options)
        {
            // Skips options that are absent or hold only a default. The command line wins over
            // other sources, so passing on an implicit false for --quiet would undo
            // FERIA_Quiet=true.
            if (parsed.GetResult(option) is not { Implicit: false }) continue;
            // Values become text that SettingsReader parses with the invariant culture, so 2.5
            // must be written "2.5" even where the user's culture writes "2,5".
            values[key] = option switch
            {
                Option<bool> flag => parsed.GetValue(flag) ? "true" : "false",
                Option<double> number => parsed.GetValue(number).ToString("R", CultureInfo.InvariantCulture),
                Option<string> text => parsed.GetValue(text),
                _ => throw new InvalidOperationException($"{option.Name} has a kind of value the settings do not know."),
            };
        }
        return values;
    }

    private static Option<double> Seconds(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        CustomParser = result =>
        {
            // A missing value becomes empty text, which fails the parse below and gets the same
            // message as a wrong one.
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // Exponents are accepted, so "1e3" gives 1000, while "1,5" is refused. NaN fails the
            // comparison with 0; infinity passes it and needs the IsFinite check.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds))
                return seconds;
            result.AddError($"{name} needs a number of seconds above 0 (SECONDS), not '{text}'.");
            // The error added above rejects the value; this 0 only satisfies the return type.
            return 0;
        },
    };
}
