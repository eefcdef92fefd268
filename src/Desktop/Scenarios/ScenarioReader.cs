/*
 * Turns the JSON text of a scenario into a Scenario whose steps are typed objects, sorted by time.
 * Read loads the text and hands it to Parse, which checks the root object and passes each array
 * element to ReadStep; that picks the one action and calls the method that checks its value.
 * Nothing is kept between calls. A prefix string, "where", travels down the calls so that the
 * deepest check can still say which step it rejects. Reading stops at the first fault, so a
 * Scenario is returned only when its whole file was accepted.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Feria.Ar.Tracking;
using Feria.Engine.Text;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Reads a scenario file: {"until": seconds, "steps": [{"at": seconds, ACTION}, ...]} with one action per step
/// (recognise, status, press, call with an optional arg, qr, pointer, capture, expect, wait). Every fault is a
/// <see cref="ScenarioException"/> naming the file and the step.
/// </summary>
public static class ScenarioReader
{
    /// <summary>
    /// Serves both as the test for an action member and as the list shown in error messages. A name
    /// added here also needs an arm in the switch of ReadStep, whose default arm would otherwise
    /// read it as an expect step.
    /// </summary>
    private static readonly string[] Actions = ["recognise", "status", "press", "call", "qr", "pointer", "capture", "expect", "wait"];

    /// <summary>
    /// The path is shown in full only when the file cannot be read; faults in its content carry
    /// just the file name.
    /// </summary>
    public static Scenario Read(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioException($"{path}: the scenario file cannot be read: {e.Message}", e);
        }
        // The path is made absolute before its folder is taken, because the capture step resolves
        // its file against this folder and Path.GetFullPath demands an absolute base. The result
        // cannot be null here: only a root has no parent folder, and a root could not have been
        // read as a file.
        return Parse(text, file, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <param name="folder">The folder that relative capture files are placed in.</param>
    public static Scenario Parse(string text, string file, string folder)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted, so a scenario can be annotated by hand
            // although strict JSON forbids both.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var place = JsonFailureText.Place(e) is { Length: > 0 } p ? $" ({p})" : "";
            throw new ScenarioException($"{file}: not valid JSON{place}: {JsonFailureText.Reason(e)}", e);
        }
        // The elements are views into the document and become unusable once it is disposed, so
        // whatever a step keeps must be copied out before this block ends.
        using (document)
        {
            var root = document.RootElement;
            // Must come first: enumerating or looking up members on an element that is not an
            // object throws InvalidOperationException, not a ScenarioException.
            if (root.ValueKind != JsonValueKind.Object) throw new ScenarioException($"{file}: a scenario is a JSON object {{\"until\": seconds, \"steps\": [...]}}.");
            foreach (var property in root.EnumerateObject())
                if (property.Name is not ("until" or "steps")) throw new ScenarioException($"{file}: unknown member \"{property.Name}\" (a scenario has \"until\" and \"steps\").");
            if (!root.TryGetProperty("until", out var untilElement) || untilElement.ValueKind != JsonValueKind.Number || !(untilElement.GetDouble() > 0))
                throw new ScenarioException($"{file}: \"until\" must be a number of seconds above 0.");
            var until = untilElement.GetDouble();
            if (!root.TryGetProperty("steps", out var stepsElement) || stepsElement.ValueKind != JsonValueKind.Array)
                throw new ScenarioException($"{file}: \"steps\" must be an array of steps.");
            var steps = new List<ScenarioStep>();
            var index = 0;
            foreach (var element in stepsElement.EnumerateArray())
            {
                var step = ReadStep(element, index, $"{file}: steps[{index}]", folder);
                // A step exactly at the end is allowed: with "until" 10, "at" 10 passes and 10.5
                // fails.
                if (step.At > until)
                    throw new ScenarioException($"{file}: steps[{index}]: \"at\" {step.At.ToString(CultureInfo.InvariantCulture)} lies after \"until\" {until.ToString(CultureInfo.InvariantCulture)}.");
                steps.Add(step);
                index++;
            }
            // The file may list steps in any order. Times 5, 2, 2 come out as indexes 1, 2, 0: by
            // time first, then by place in the file. Index keeps the file position, so later
            // reports still point at the right entry.
            return new Scenario(file, until, steps.OrderBy(s => s.At).ThenBy(s => s.Index).ToList());
        }
    }

    private static ScenarioStep ReadStep(JsonElement element, int index, string where, string folder)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(where, "a step is a JSON object");
        if (!element.TryGetProperty("at", out var atElement) || atElement.ValueKind != JsonValueKind.Number || atElement.GetDouble() < 0)
            throw Fail(where, "\"at\" must be a number of seconds, 0 or more");
        var at = atElement.GetDouble();
        // Enumerating yields repeated members too, so two "press" members in one step count as two
        // actions and are refused below, where a lookup by name would have hidden the first.
        var actions = element.EnumerateObject().Where(p => Actions.Contains(p.Name)).ToList();
        // Runs before the action count, so that a misspelt action is named as an unknown member
        // instead of being reported as a step with 0 actions.
        foreach (var property in element.EnumerateObject())
            if (property.Name != "at" && property.Name != "arg" && !Actions.Contains(property.Name))
                throw Fail(where, $"unknown member \"{property.Name}\" (a step has \"at\" and one of {string.Join(", ", Actions)})");
        if (actions.Count != 1) throw Fail(where, $"a step needs exactly one action of {string.Join(", ", Actions)}; it has {actions.Count}");
        var action = actions[0];
        if (element.TryGetProperty("arg", out _) && action.Name != "call") throw Fail(where, "\"arg\" belongs to a \"call\" step only");
        where += $" ({action.Name})";
        var value = action.Value;
        // The names were limited to Actions above, so the default arm is reached only by "expect".
        // A missing "arg" becomes a C# null for Call. A relative capture file lands in the
        // scenario's folder, while an absolute one stays as given.
        return action.Name switch
        {
            "recognise" => Recognise(value, at, index, where),
            "status" => new StatusStep { At = at, Index = index, Status = Status(value, where) },
            "press" => new PressStep { At = at, Index = index, Path = Text(value, where, "an object path") },
            "call" => Call(value, element.TryGetProperty("arg", out var arg) ? arg : null, at, index, where),
            "qr" => new QrStep { At = at, Index = index, Text = Text(value, where, "the text of the code") },
            "pointer" => Pointer(value, at, index, where),
            "capture" => new CaptureStep { At = at, Index = index, File = Path.GetFullPath(Text(value, where, "a file name"), folder) },
            "wait" => Wait(value, at, index, where),
            _ => Expect(value, at, index, where),
        };
    }

    private static RecogniseStep Recognise(JsonElement value, double at, int index, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected {\"name\", \"id\", \"metadata\"?, \"rating\"}");
        foreach (var property in value.EnumerateObject())
            if (property.Name is not ("name" or "id" or "metadata" or "rating")) throw Fail(where, $"unknown member \"{property.Name}\"");
        string? metadata = null;
        // Leaving the member out and writing null both give no metadata; an empty text is kept as
        // an empty text.
        if (value.TryGetProperty("metadata", out var m) && m.ValueKind != JsonValueKind.Null)
            metadata = m.ValueKind == JsonValueKind.String ? m.GetString() : throw Fail(where, "\"metadata\" must be text (leave it out for none)");
        // The kind is tested before TryGetInt32, which throws on anything but a number. A rating
        // of 4.5 fails the conversion and 6 fails the range.
        if (!value.TryGetProperty("rating", out var r) || r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var rating) || rating is < 0 or > 5)
            throw Fail(where, "\"rating\" must be a whole number from 0 to 5");
        return new RecogniseStep
        {
            At = at,
            Index = index,
            Name = Member(value, "name", where),
            Id = Member(value, "id", where),
            Metadata = metadata,
            Rating = rating,
        };
    }

    private static TrackingStatus Status(JsonElement value, string where)
    {
        var name = Text(value, where, "a status name");
        return ArNames.TryParseStatus(name, out var status) ? status
            : throw Fail(where, $"'{name}' is not a status; use one of {string.Join(", ", ArNames.StatusLogNames)}");
    }

    private static CallStep Call(JsonElement value, JsonElement? arg, double at, int index, string where)
    {
        var text = Text(value, where, "\"Type.Operation\"");
        // Splits at the last dot, so the type name may contain dots itself: "A.B.Open" gives type
        // "A.B" and operation "Open". With no dot the index is -1 and with a leading dot 0, which
        // the next check refuses together with a trailing dot.
        var dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) throw Fail(where, $"'{text}' is not of the form Type.Operation");
        // A C# null means that no argument was given and passes. A JSON null is a present element
        // of kind Null and fails, as do arrays and objects.
        if (arg is { ValueKind: not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) })
            throw Fail(where, "\"arg\" must be a string, a number or true or false");
        // The clone detaches the argument from the document, which Parse disposes before the step
        // is run.
        return new CallStep { At = at, Index = index, TypeName = text[..dot], Operation = text[(dot + 1)..], Argument = arg?.Clone() };
    }

    private static PointerStep Pointer(JsonElement value, double at, int index, string where)
    {
        // Exactly one member is required, so giving "down" and "up" together fails, and the Single
        // call below cannot throw.
        if (value.ValueKind != JsonValueKind.Object || value.EnumerateObject().Count() != 1)
            throw Fail(where, "expected {\"down\": [x, y]} or {\"up\": [x, y]}");
        var property = value.EnumerateObject().Single();
        if (property.Name is not ("down" or "up")) throw Fail(where, $"unknown member \"{property.Name}\"; use \"down\" or \"up\"");
        var point = property.Value;
        if (point.ValueKind != JsonValueKind.Array || point.GetArrayLength() != 2 || point.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Fail(where, "a point is an array of two numbers [x, y] in screen pixels");
        return new PointerStep { At = at, Index = index, Down = property.Name == "down", Position = new Vector2(point[0].GetSingle(), point[1].GetSingle()) };
    }

    /// <summary>
    /// Members left out become empty lists, so the step gets no null collection.
    /// </summary>
    private static ExpectStep Expect(JsonElement value, double at, int index, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected {\"shown\"?, \"hidden\"?, \"text\"?, \"picture\"?, \"file\"?, \"stored\"?}");
        foreach (var property in value.EnumerateObject())
            if (property.Name is not ("shown" or "hidden" or "text" or "picture" or "file" or "stored")) throw Fail(where, $"unknown member \"{property.Name}\"");
        return new ExpectStep
        {
            At = at,
            Index = index,
            Shown = Paths(value, "shown", where),
            Hidden = Paths(value, "hidden", where),
            Texts = Pairs(value, "text", where),
            Pictures = Pairs(value, "picture", where),
            Files = Files(value, where),
            Stored = Stored(value, where),
        };
    }

    private static WaitStep Wait(JsonElement value, double at, int index, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail(where, "expected {\"shown\"?, \"hidden\"?, \"text\"?, \"picture\"?, \"file\"?, \"stored\"?, \"size\"?}");
        foreach (var property in value.EnumerateObject())
            if (property.Name is not ("shown" or "hidden" or "text" or "picture" or "file" or "stored" or "size")) throw Fail(where, $"unknown member \"{property.Name}\"");
        (int, int)? size = null;
        // Only a missing member means no size; an explicit null is found here and refused as not
        // being an array.
        if (value.TryGetProperty("size", out var s))
        {
            // Both numbers must be whole and above 0, which also makes the GetInt32 calls below
            // certain to succeed.
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() != 2
                || s.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var n) || n <= 0))
                throw Fail(where, "\"size\" is an array of two whole numbers [width, height] in screen pixels");
            size = (s[0].GetInt32(), s[1].GetInt32());
        }
        // Limit is not set from the file, so such a wait keeps WaitStep.DefaultLimit.
        var step = new WaitStep
        {
            At = at,
            Index = index,
            Shown = Paths(value, "shown", where),
            Hidden = Paths(value, "hidden", where),
            Texts = Pairs(value, "text", where),
            Pictures = Pairs(value, "picture", where),
            Files = Files(value, where),
            Stored = Stored(value, where),
            Size = size,
        };
        // Counts entries, not members: {"shown": []} is refused just like {}, since a wait without
        // conditions would be over at once.
        if (step.Shown.Count + step.Hidden.Count + step.Texts.Count + step.Pictures.Count + step.Files.Count + step.Stored.Count == 0 && size is null)
            throw Fail(where, "a wait needs something to wait for");
        return step;
    }

    /// <summary>
    /// The member name in each pair is the file name, so that is the part checked; the value may be
    /// any text.
    /// </summary>
    private static List<KeyValuePair<string, string>> Files(JsonElement value, string where)
    {
        var files = Pairs(value, "file", where);
        foreach (var (name, _) in files) InsideData(name, where);
        return files;
    }

    /// <summary>
    /// Empty names pass the kind check here and are refused by InsideData.
    /// </summary>
    private static List<string> Stored(JsonElement value, string where)
    {
        if (!value.TryGetProperty("stored", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw Fail(where, "\"stored\" must be an array of file names");
        var names = list.EnumerateArray().Select(e => e.GetString()!).ToList();
        foreach (var name in names) InsideData(name, where);
        return names;
    }

    private static void InsideData(string name, string where)
    {
        // Splits on both separators whatever the platform, and compares whole segments: "a/../b"
        // and "..\b" are refused, "a..b" is accepted. Only the text of the name is examined, so
        // the file need not exist yet.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
            throw Fail(where, $"'{name}' is not a file name inside the persistent data folder");
    }

    private static List<string> Paths(JsonElement value, string name, string where)
    {
        if (!value.TryGetProperty(name, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || e.GetString() == ""))
            throw Fail(where, $"\"{name}\" must be an array of object paths");
        return list.EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>
    /// Gives a list of pairs, not a dictionary, so that the file's order is kept and a name written
    /// twice yields two entries.
    /// </summary>
    private static List<KeyValuePair<string, string>> Pairs(JsonElement value, string name, string where)
    {
        if (!value.TryGetProperty(name, out var map)) return [];
        if (map.ValueKind != JsonValueKind.Object || map.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.String))
            throw Fail(where, $"\"{name}\" must be an object whose values are texts");
        return map.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
    }

    /// <summary>
    /// Accepts an empty text, unlike Text, which refuses one.
    /// </summary>
    private static string Member(JsonElement value, string name, string where) =>
        value.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.String ? member.GetString()!
            : throw Fail(where, $"\"{name}\" must be text");

    private static string Text(JsonElement value, string where, string what) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : throw Fail(where, $"expected {what} as text");

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in conditional
    /// expressions. It adds the colon and the final full stop, so messages are passed without one:
    /// "a.json: steps[2] (press)" and "expected an object path as text" become "a.json: steps[2]
    /// (press): expected an object path as text."
    /// </summary>
    private static ScenarioException Fail(string where, string message) => new($"{where}: {message}.");
}
