using System.Text.Json;

namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// An independent account of how the stand controller reads a document: the members in the order it reads them,
/// what each kind of value gives, and where the reading stops. It walks the parsed text with the platform's parser
/// directly, so that the fuzzer can tell for every document which outcome is the right one.
/// </summary>
public static class ReadingModel
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly string[] LinkMembers =
        ["urlMap", "urlTwitter", "urlFace", "urlVideo", "urlYouTube", "urlWeb", "correoStand", "numeroStand"];

    /// <summary>The expected reading of <paramref name="text"/>, given the controller's pending flag and gate counter.</summary>
    public static ExpectedReading Predict(string text, bool okGo, int gate)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            return new ExpectedReading(ReadingOutcome.ParseFailure, 0, 0, okGo);
        }
        using (document)
        {
            // A string the parser accepts but cannot give as text (a lone surrogate escape) makes the text unreadable.
            if (!AllTextReadable(document.RootElement)) return new ExpectedReading(ReadingOutcome.ParseFailure, 0, 0, okGo);
            var walk = new Walk { OkGo = okGo };
            try
            {
                var outcome = walk.Run(document.RootElement, gate);
                return new ExpectedReading(outcome, walk.Statuses, walk.Names, walk.OkGo);
            }
            catch (StopReading stop)
            {
                return new ExpectedReading(stop.Outcome, walk.Statuses, walk.Names, walk.OkGo);
            }
        }
    }

    private static bool AllTextReadable(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                        if (member.Name is null || !AllTextReadable(member.Value)) return false;
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                        if (!AllTextReadable(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private sealed class StopReading(ReadingOutcome outcome) : Exception
    {
        public ReadingOutcome Outcome { get; } = outcome;
    }

    private sealed class Walk
    {
        public bool OkGo;
        public int Statuses;
        public int Names;

        public ReadingOutcome Run(JsonElement root, int gate)
        {
            var data = Member(root, "data");
            if (Count(data) < 1) return ReadingOutcome.EmptyData;
            var products = Member(data, "lstProducts");
            if (products.ValueKind != JsonValueKind.Null && Count(products) >= 1)
            {
                var count = Count(products);
                var listed = new HashSet<(string, string, string)>();
                for (var i = 0; i < count; i++)
                {
                    var product = Element(products, i);
                    Number(Member(product, "status"));
                    Statuses++;
                    var id = Text(Member(product, "idProduct"));
                    var picture = Text(Member(product, "urlImage"));
                    var name = Text(Member(product, "nameProduct"));
                    Names++;
                    // A product listed already in the same reading is not listed again.
                    if (!listed.Add((id, picture, name)))
                    {
                        Statuses--;
                        Names--;
                    }
                }
                OkGo = true;
            }
            if (OkGo)
            {
                if (gate == 1) StandActions(data);
                OkGo = false;
            }
            return ReadingOutcome.Read;
        }

        private static void StandActions(JsonElement data)
        {
            if (Text(Member(data, "idTarget")) == "") return;
            Text(Member(data, "urlImageStand"));
            Text(Member(data, "urlLogo"));
            foreach (var name in LinkMembers) Text(Member(data, name));
        }

        // Member lookup: a null has no members (a null failure), nor has a value that is no object; the last of
        // members of one name counts, as the reader keeps the last.
        private static JsonElement Member(JsonElement value, string name)
        {
            if (value.ValueKind == JsonValueKind.Null) throw new StopReading(ReadingOutcome.NullFailure);
            if (value.ValueKind != JsonValueKind.Object) throw new StopReading(ReadingOutcome.WrongKind);
            JsonElement? found = null;
            foreach (var member in value.EnumerateObject())
                if (member.Name == name) found = member.Value;
            return found ?? throw new StopReading(ReadingOutcome.MissingMember);
        }

        private static int Count(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Object => value.EnumerateObject().Select(m => m.Name).Distinct(StringComparer.Ordinal).Count(),
            JsonValueKind.Array => value.GetArrayLength(),
            JsonValueKind.Null => throw new StopReading(ReadingOutcome.NullFailure),
            _ => throw new StopReading(ReadingOutcome.WrongKind),
        };

        private static JsonElement Element(JsonElement value, int index)
        {
            if (value.ValueKind == JsonValueKind.Null) throw new StopReading(ReadingOutcome.NullFailure);
            if (value.ValueKind != JsonValueKind.Array) throw new StopReading(ReadingOutcome.WrongKind);
            return value[index];
        }

        private static void Number(JsonElement value)
        {
            if (value.ValueKind == JsonValueKind.Null) throw new StopReading(ReadingOutcome.NullFailure);
            if (value.ValueKind != JsonValueKind.Number) throw new StopReading(ReadingOutcome.InvalidConversion);
        }

        // A string gives itself, every other kind a non-empty text (its JSON form: only emptiness and sameness matter).
        private static string Text(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.Null => throw new StopReading(ReadingOutcome.NullFailure),
            JsonValueKind.String => value.GetString()!,
            _ => value.GetRawText(),
        };
    }
}
