/*
 * Feeds generated JSON texts through a ReadJsonFuzzer and compares, document by document, the
 * outcome expected for the text with the one observed. Feed returns both as a pair, and a mismatch
 * is thrown inside the sampling callback so that CsCheck reports the failing sample. Downloads
 * begun by a reading can outlast it, so each test drains them before it looks at frame failures
 * and stray files. The app's statics are process-wide, so they are reset before a fuzzer is built.
 */
using CsCheck;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// Generated stand documents of every kind read by the real stand controller of the scan scene: each reading ends
/// in exactly the way the document calls for, the app runs on, and no file lands outside the picture folders.
/// </summary>
[Collection(AppStaticsCollection.Name)]
public sealed class StandDocumentFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Thousands_of_generated_documents_each_end_in_their_specified_outcome()
    {
        Support.AppTestRuntime.ResetStatics();
        using var fuzz = new ReadJsonFuzzer();
        // Each outcome starts at zero, so one that is never reached still has an entry and fails
        // the check at the end of the test.
        var outcomes = Enum.GetValues<ReadingOutcome>().ToDictionary(o => o, _ => 0);
        var families = Enum.GetValues<DocumentFamily>().ToDictionary(f => f, _ => 0);
        // One thread only, because the callback shares a single fuzzer and two plain dictionaries
        // that do not allow concurrent writes.
        fuzz.Generators.Any.Sample(document =>
        {
            var (expected, observed) = fuzz.Feed(document);
            if (!observed.Matches(expected)) throw new XunitException($"Expected {expected}, got {observed}.");
            outcomes[expected.Outcome]++;
            families[document.Family]++;
        }, iter: 3000, threads: 1);

        output.WriteLine("Outcomes: " + string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}")));
        output.WriteLine("Families: " + string.Join(", ", families.Select(f => $"{f.Key} {f.Value}")));
        Assert.True(fuzz.Drain(TimeSpan.FromSeconds(300)), "Downloads were still running.");
        Assert.Empty(fuzz.FrameFailures);
        Assert.Empty(fuzz.StrayFiles());
        // Every way a reading can end was reached, so the generators do reach each of them.
        Assert.All(outcomes, o => Assert.True(o.Value > 0, $"No document ended in {o.Key}."));
        // The pattern fails for a null scene as well as for an unloaded one, so the 3000 readings
        // must leave a live scene behind.
        Assert.True(fuzz.Runtime.CurrentScene is { IsUnloaded: false });
    }

    // A document with malformed UTF-8 just before a picture's name that passes for a temporary file of the store's
    // writes: read back, the name starts with U+FFFD and no longer with a dot.
    [Fact]
    public void A_picture_name_spoilt_by_malformed_utf8_is_kept_apart_from_the_stores_temporary_files()
    {
        Support.AppTestRuntime.ResetStatics();
        using var fuzz = new ReadJsonFuzzer();
        var address = fuzz.Server.BaseAddress + "/h/";
        var utf8 = System.Text.Encoding.UTF8.GetBytes("""
            {"data": {"idTarget": "t", "urlImageStand": "ADDRESSstand.png", "urlLogo": "ADDRESS\u0000", "lstProducts": [
              {"status": 1, "idProduct": "1", "urlImage": "ADDRESS@.stand.png.1234abcd.tmp", "nameProduct": "Uno"}]}}
            """.Replace("ADDRESS", address, StringComparison.Ordinal));
        // The @ only marks a place: it is one byte in UTF-8, so it can be overwritten without
        // moving the rest. The byte 0xFF occurs nowhere in valid UTF-8, so decoding turns it into
        // U+FFFD, which the next assertion confirms before the text is fed.
        var at = Array.IndexOf(utf8, (byte)'@');
        utf8[at] = 0xFF;
        var text = Feria.Engine.Web.WebRequest.DecodeText(utf8, null);
        Assert.Contains("/h/\uFFFD.stand.png.1234abcd.tmp", text, StringComparison.Ordinal);

        var (expected, observed) = fuzz.Feed(new FuzzDocument(DocumentFamily.InvalidUtf8, text, true));
        Assert.True(observed.Matches(expected), $"Expected {expected}, got {observed}.");
        Assert.True(fuzz.Drain(TimeSpan.FromSeconds(300)), "Downloads were still running.");
        Assert.Empty(fuzz.FrameFailures);
        // Exactly one file means that the product's picture was stored and that no temporary file
        // was left beside it, since GetFiles lists dot names too.
        Assert.Single(Directory.GetFiles(Path.Combine(fuzz.Runtime.Data.Path, fuzz.Controller.dirProd)));
        Assert.Empty(fuzz.StrayFiles());
    }

    [Theory]
    [InlineData(DocumentFamily.Valid)]
    [InlineData(DocumentFamily.Perturbed)]
    [InlineData(DocumentFamily.Truncated)]
    [InlineData(DocumentFamily.HugeNumbers)]
    [InlineData(DocumentFamily.DeepNesting)]
    [InlineData(DocumentFamily.LongStrings)]
    [InlineData(DocumentFamily.InvalidUtf8)]
    [InlineData(DocumentFamily.Garbage)]
    public void Each_family_of_documents_ends_in_its_specified_outcomes(DocumentFamily family)
    {
        Support.AppTestRuntime.ResetStatics();
        using var fuzz = new ReadJsonFuzzer();
        // The last arm takes whatever is not named above it, so a family added to the inline data
        // needs its own arm or it would run on garbage documents.
        var generator = family switch
        {
            DocumentFamily.Valid => fuzz.Generators.Valid,
            DocumentFamily.Perturbed => fuzz.Generators.Perturbed,
            DocumentFamily.Truncated => fuzz.Generators.Truncated,
            DocumentFamily.HugeNumbers => fuzz.Generators.HugeNumber,
            DocumentFamily.DeepNesting => fuzz.Generators.DeepNesting,
            DocumentFamily.LongStrings => fuzz.Generators.LongStrings,
            DocumentFamily.InvalidUtf8 => fuzz.Generators.InvalidUtf8,
            _ => fuzz.Generators.Garbage,
        };
        generator.Sample(document =>
        {
            var (expected, observed) = fuzz.Feed(document);
            if (!observed.Matches(expected)) throw new XunitException($"Expected {expected}, got {observed}.");
            // Matching the expectation is not enough for this family: a valid document expected to
            // fail, and failing as expected, would pass the check above.
            if (family == DocumentFamily.Valid && expected.Outcome != ReadingOutcome.Read)
                throw new XunitException($"A document of the format ended in {expected.Outcome}.");
        }, iter: 300, threads: 1);
        Assert.True(fuzz.Drain(TimeSpan.FromSeconds(300)), "Downloads were still running.");
        Assert.Empty(fuzz.FrameFailures);
        Assert.Empty(fuzz.StrayFiles());
    }
}
