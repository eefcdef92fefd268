using Feria.App.Stand;
using Feria.App.Tests.Support;
using Feria.Engine.Hosting;
using Feria.Engine.Logging;
using Feria.TestFaultServer;

namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// The real scan scene on the headless host, with a loopback picture server, fed one document at a time through
/// the stand controller's <c>ReadJson</c>. For every document it tells the outcome the reading should have and the
/// one it had; between documents it steps frames and erases the stand, so that downloads run and nothing piles up.
/// </summary>
public sealed class ReadJsonFuzzer : IDisposable
{
    /// <summary>What the controller logs after a null failure's text.</summary>
    public const string NullFailureLine = "No hay ningún Producto dentro del Logotipo escaneado";

    private const string EmptyDataText = "No tiene ningún elemento este Target";

    private readonly List<LogLine> _feedLines = [];
    private readonly DocumentFeeder _feeder;
    private bool _feeding;

    public ReadJsonFuzzer()
    {
        Folder = Directory.CreateTempSubdirectory("feria-fuzz-").FullName;
        Server = new FaultServer { Fallback = new Response(200, TestPictures.Png(8, 6)) };
        Server.Serve("/missing/gone.png", "no"u8.ToArray(), status: 404);
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            LogToConsole = false,
        });
        AppComponents.Register(Runtime.Scenes.ComponentTypes);
        Runtime.Log.LineWritten += OnLine;
        Host = new HeadlessHost(Runtime, 0.125);
        var scene = Runtime.Scenes.LoadImmediately(0);
        Host.Step();
        Controller = scene.FindOne<Actions>(includeHidden: true) ?? throw new InvalidOperationException("The scan scene has no stand controller.");
        _feeder = scene.Create("Document feeder").Add<DocumentFeeder>();
        _feeder.Controller = Controller;
        Host.Step();
        Generators = new StandDocumentGenerators(Server.BaseAddress);
    }

    public string Folder { get; }

    public FaultServer Server { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Actions Controller { get; }

    public StandDocumentGenerators Generators { get; }

    /// <summary>Failures the engine logged while frames ran (download routines and hooks), by exception type.</summary>
    public Dictionary<string, int> FrameFailures { get; } = [];

    /// <summary>Reads one document and gives what should have happened and what did.</summary>
    public (ExpectedReading Expected, ObservedReading Observed) Feed(FuzzDocument document)
    {
        var a = Controller;
        a.countBtnMap = document.GateOpen ? 1 : 0;
        a.txtMessage.Content = "";
        var expected = ReadingModel.Predict(document.Text, a.okGo, a.countBtnMap);
        var statuses = a.statusList.Count;
        var names = a.nameProdList.Count;
        _feedLines.Clear();
        _feeding = true;
        try
        {
            _feeder.Feed(document.Text);
        }
        finally
        {
            _feeding = false;
        }
        var (outcome, unexpected) = Classify();
        var observed = new ObservedReading(outcome, unexpected, a.statusList.Count - statuses, a.nameProdList.Count - names, a.okGo);
        // The next frames erase what the document made, as a new recognition does, and let downloads go on.
        a.EraeList();
        Host.Step(2);
        return (expected, observed);
    }

    /// <summary>Steps frames until every download has ended, for at most <paramref name="limit"/> of real time.</summary>
    public bool Drain(TimeSpan limit)
    {
        try
        {
            Host.StepUntil(() => Host.Scene.Routines.Count == 0, limit, "The end of every download");
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>
    /// Files under the run's folder that are neither a stored picture inside a picture folder nor one of the files
    /// the app and the engine keep: anything a hostile address managed to write elsewhere, and any temporary file
    /// left from a write.
    /// </summary>
    public List<string> StrayFiles()
    {
        var data = Runtime.Data.Path;
        var allowed = new HashSet<string>(StringComparer.Ordinal)
        {
            data + "/" + Actions.StandStatusFile, data + "/" + Actions.ProductStatusFile, Path.Combine(Folder, "store.json"),
        };
        var pictureFolders = new[] { data + "/" + Controller.dirImage + "/", data + "/" + Controller.dirProd + "/" };
        return Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories)
            .Where(f => !allowed.Contains(f))
            .Where(f => !pictureFolders.Any(p => f.StartsWith(p, StringComparison.Ordinal) && !f[p.Length..].Contains('/') && !f.EndsWith(".tmp", StringComparison.Ordinal)))
            .ToList();
    }

    private void OnLine(LogLine line)
    {
        if (_feeding)
        {
            _feedLines.Add(line);
        }
        else if (line.Level == LogLevel.Error)
        {
            var type = TypeOf(line.Text);
            FrameFailures[type] = FrameFailures.GetValueOrDefault(type) + 1;
        }
    }

    private (ReadingOutcome? Outcome, string? Unexpected) Classify()
    {
        var errors = _feedLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        var caught = _feedLines.FindIndex(l => l.Level == LogLevel.Info && l.Text.StartsWith("Exception: ", StringComparison.Ordinal));
        if (errors.Count > 1) return (null, "several failures: " + string.Join(" | ", errors.Select(e => Shorten(FirstLine(e)))));
        if (errors.Count == 1)
        {
            if (caught >= 0) return (null, "a caught and an uncaught failure: " + Shorten(FirstLine(errors[0])));
            var text = errors[0];
            if (!text.Contains(" (in routine GetRequest on 'Document feeder')\n", StringComparison.Ordinal)) return (null, "a failure elsewhere: " + Shorten(FirstLine(text)));
            return TypeOf(text) switch
            {
                "Feria.App.Platform.JsonParseFailure" => (ReadingOutcome.ParseFailure, null),
                "Feria.App.Platform.JsonWrongKindFailure" => (ReadingOutcome.WrongKind, null),
                "Feria.App.Platform.JsonMissingMemberFailure" => (ReadingOutcome.MissingMember, null),
                "Feria.App.Platform.JsonInvalidConversionFailure" => (ReadingOutcome.InvalidConversion, null),
                _ => (null, "uncaught " + Shorten(FirstLine(text))),
            };
        }
        if (caught >= 0)
        {
            var text = _feedLines[caught].Text;
            var next = caught + 1 < _feedLines.Count ? _feedLines[caught + 1].Text : null;
            if (next != NullFailureLine) return (null, "the null failure's second line missing after " + text);
            if (!text.StartsWith("Exception: The JSON value at ", StringComparison.Ordinal)) return (null, "caught as a null failure: " + text);
            return (ReadingOutcome.NullFailure, null);
        }
        return (Controller.txtMessage.Content == EmptyDataText ? ReadingOutcome.EmptyData : ReadingOutcome.Read, null);
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    private static string Shorten(string text) => text.Length <= 400 ? text : text[..200] + " ... " + text[^200..];

    private static string TypeOf(string failureText)
    {
        var end = failureText.IndexOf(": ", StringComparison.Ordinal);
        return end < 0 ? Shorten(FirstLine(failureText)) : failureText[..end];
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Server.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
