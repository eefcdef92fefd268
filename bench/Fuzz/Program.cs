/*
 * Feeds generated documents one by one through a single ReadJsonFuzzer and tallies families,
 * outcomes and mismatches in locals that the sampling callback shares with the report. Once
 * sampling ends it waits for downloads, then collects stray files, and prints the totals. Bad
 * arguments end the run with status 2 before the fuzzer is created.
 */
using System.Diagnostics;
using CsCheck;
using Feria.App.Tests.Fuzzing;
using Feria.App.Tracking;

// The long fuzz run of the stand document reader: generated documents of every family read by the real scan scene's
// stand controller, each reading checked against the outcome its document calls for. Prints the count, the time,
// the outcomes and families, and every failure by kind; exits with 1 when any reading went wrong.
var count = 100_000L;
// Null leaves the choice of seed to CsCheck; passing one makes the starting point repeatable.
string? seed = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value, so a trailing "--count" falls through to the usage
        // message. Underscores are dropped: "1_000_000" gives 1000000.
        case "--count" when i + 1 < args.Length:
            count = long.Parse(args[++i].Replace("_", ""), System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: feria-fuzz [--count N] [--seed SEED]");
            return 2;
    }
}

DefaultTrackableEventHandler.scanning = false;
using var fuzz = new ReadJsonFuzzer();
// Each enum value starts at zero, so the callback can increment without a lookup check and unseen
// ones still appear in the report.
var outcomes = Enum.GetValues<ReadingOutcome>().ToDictionary(o => o, _ => 0L);
var families = Enum.GetValues<DocumentFamily>().ToDictionary(f => f, _ => 0L);
var failures = new Dictionary<string, long>();
var examples = new List<string>();
var characters = 0L;
var clock = Stopwatch.StartNew();
fuzz.Generators.Any.Sample(document =>
{
    var (expected, observed) = fuzz.Feed(document);
    families[document.Family]++;
    characters += document.Text.Length;
    if (observed.Matches(expected))
    {
        // Counts only matching readings, so the outcomes add up to the documents fed less the
        // failures.
        outcomes[expected.Outcome]++;
        return;
    }
    var kind = observed.Unexpected is not null ? "unexpected failure" : $"expected {expected.Outcome}, read {observed.Outcome}";
    // A mismatch is recorded, not thrown, so sampling goes on to the remaining documents.
    failures[kind] = failures.GetValueOrDefault(kind) + 1;
    // One thread, because the tallies are plain collections without locks and the documents share
    // one fuzzer.
    if (examples.Count < 5) examples.Add($"expected {expected}\n  got {observed}\n  document {document}");
}, seed: seed, iter: count, threads: 1);
// Taken before the drain, so the documents-per-second figure leaves out the wait for downloads.
var reading = clock.Elapsed;
var drained = fuzz.Drain(TimeSpan.FromSeconds(60));
var stray = fuzz.StrayFiles();
var fed = families.Values.Sum();

Console.WriteLine($"Documents: {fed:N0} ({characters / 1_000_000.0:0.0} million characters) in {reading.TotalSeconds:0.0} s, {fed / reading.TotalSeconds:N0} a second");
Console.WriteLine("Families: " + string.Join(", ", families.Select(f => $"{f.Key} {f.Value:N0}")));
Console.WriteLine("Outcomes: " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value:N0}")));
Console.WriteLine($"Picture requests served: {fuzz.Server.TotalRequests:N0}; downloads ended: {(drained ? "all" : "not all")}");
Console.WriteLine($"Readings that went wrong: {failures.Values.Sum():N0}" + (failures.Count == 0 ? "" : " (" + string.Join(", ", failures.Select(f => $"{f.Key}: {f.Value:N0}")) + ")"));
Console.WriteLine($"Failures while frames ran: {fuzz.FrameFailures.Values.Sum():N0}" + (fuzz.FrameFailures.Count == 0 ? "" : " (" + string.Join(", ", fuzz.FrameFailures.Select(f => $"{f.Key}: {f.Value:N0}")) + ")"));
Console.WriteLine($"Files outside the picture folders or left half-written: {stray.Count:N0}");
foreach (var file in stray.Take(10)) Console.WriteLine("  " + file);
foreach (var example in examples) Console.WriteLine(example);
Console.WriteLine("The app ran to the end: " + (fuzz.Runtime.CurrentScene is { IsUnloaded: false } ? "yes" : "no"));
// A drain that runs out of time fails the run too, even with no mismatch.
return failures.Count == 0 && fuzz.FrameFailures.Count == 0 && stray.Count == 0 && drained ? 0 : 1;
