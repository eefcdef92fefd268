using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;

namespace Feria.Server.Import;

/// <summary>
/// The rows of one exchange file (RFC 4180: commas, fields in double quotes where they hold commas, quotes or line
/// breaks), each with the line of the file it starts on, the header being line 1; columns by the header's names.
/// </summary>
public static class CsvRows
{
    /// <summary>Rows a file may hold: far more than a fair has, few enough to check in one go.</summary>
    public const int MaxRows = 200_000;

    /// <summary>One row: its first line in the file, its values by column, or why it cannot be read.</summary>
    public sealed record Row(int Line, IReadOnlyDictionary<string, string> Values, string? Problem);

    /// <summary>
    /// The header's columns, checked against <paramref name="known"/> and <paramref name="required"/>, then every row.
    /// A header that names an unknown column, or a column twice, refuses the whole file (an <see cref="InvalidDataException"/>).
    /// </summary>
    public static IEnumerable<Row> Read(TextReader text, string file, IReadOnlyList<string> known, IReadOnlyList<string> required)
    {
        var problem = (string?)null;
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            BadDataFound = args => problem ??= $"a quote in the middle of a field (\"{Shorten(args.Field)}\"); put the whole field in double quotes and double the quotes inside it",
            MissingFieldFound = null,
            DetectColumnCountChanges = false,
        };
        using var csv = new CsvReader(text, config);
        if (!csv.Read()) throw new InvalidDataException($"the {file} file is empty: it needs a header naming its columns ({string.Join(", ", known)}).");
        var header = csv.Parser.Record!.Select(h => h.Trim().ToLowerInvariant()).ToArray();
        if (header.FirstOrDefault(h => !known.Contains(h)) is { } unknown)
            throw new InvalidDataException($"the {file} file's header names a column '{unknown}' that there is none of; the columns are {string.Join(", ", known)}.");
        if (header.GroupBy(h => h).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new InvalidDataException($"the {file} file's header names the column '{twice.Key}' twice.");
        if (required.FirstOrDefault(r => !header.Contains(r)) is { } missing)
            throw new InvalidDataException($"the {file} file's header has no column '{missing}', which is needed.");
        var end = csv.Parser.RawRow;
        var rows = 0;
        while (true)
        {
            problem = null;
            bool more;
            try
            {
                more = csv.Read();
            }
            catch (CsvHelperException e)
            {
                throw new InvalidDataException($"the {file} file cannot be read past line {end}: {e.Message.Split('\n')[0]}");
            }
            if (!more) yield break;
            if (++rows > MaxRows) throw new InvalidDataException($"the {file} file has more than {MaxRows:N0} rows.");
            // The record's first line: one past where the previous record (or the header) ended, blank lines skipped.
            var record = csv.Parser.Record!;
            var line = csv.Parser.RawRow - csv.Parser.RawRecord.Count(c => c == '\n') + (csv.Parser.RawRecord.EndsWith('\n') ? 1 : 0);
            end = csv.Parser.RawRow;
            if (problem is null && record.Length != header.Length)
                problem = $"it has {record.Length} fields where the header names {header.Length} columns";
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < header.Length && i < record.Length; i++) values[header[i]] = Unescaped(record[i]);
            yield return new Row(line, values, problem);
        }
    }

    // The export's guard against spreadsheet formulas (a ' before =, +, -, @) is taken away again.
    private static string Unescaped(string field) =>
        field.Length >= 2 && field[0] == '\'' && field[1] is '=' or '+' or '-' or '@' or '\t' or '\r' ? field[1..] : field;

    private static string Shorten(string field) => field.Length <= 40 ? field : field[..40] + "...";
}
