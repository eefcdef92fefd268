/*
 * Turns a command's raw arguments into a name-to-value table once, in the constructor, and then
 * answers lookups from it. Unknown, repeated or incomplete options throw UsageException there, so
 * an instance that exists holds only names the command declared. The accessors share the table and
 * differ in how they treat a missing or empty entry.
 */
namespace Feria.Server.Admin;

/// <summary>
/// The options of one command ("--name value" or "--name=value", and bare flags), checked against the
/// options the command knows so that a typo is an error rather than silently ignored.
/// </summary>
public sealed class CommandArguments
{
    /// <summary>
    /// Keys carry no leading dashes. A flag is stored with null, a value option with its text,
    /// which is empty for "--name=".
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);
    private readonly string _command;

    public CommandArguments(string command, IReadOnlyList<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flags)
    {
        _command = command;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"{command}: unexpected argument '{arg}'; options start with --.");
            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg[2..] : arg[2..equals];
            if (_values.ContainsKey(name))
                throw new UsageException($"{command}: --{name} is given more than once.");
            if (flags.Contains(name))
            {
                if (equals >= 0) throw new UsageException($"{command}: --{name} takes no value.");
                _values[name] = null;
            }
            else if (valueOptions.Contains(name))
            {
                // Taking the next argument also advances i, so the loop does not read the value as
                // an option. A single dash passes: "--count -5" stores "-5".
                if (equals >= 0) _values[name] = arg[(equals + 1)..];
                // A value that looks like the next option means the value was left out ("--name=--x" passes one).
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) _values[name] = args[++i];
                else throw new UsageException($"{command}: --{name} needs a value.");
            }
            else
            {
                var known = string.Join(", ", valueOptions.Concat(flags).Select(o => "--" + o));
                throw new UsageException($"{command}: unknown option --{name}. Known options: {known}.");
            }
        }
    }

    /// <summary>
    /// An option given as "--name=" counts as missing here, whereas Optional returns its empty
    /// text.
    /// </summary>
    public string Required(string name) =>
        Optional(name) is { Length: > 0 } value ? value : throw new UsageException($"{_command}: --{name} is required.");

    public string? Optional(string name) => _values.TryGetValue(name, out var value) ? value : null;

    public bool Flag(string name) => _values.ContainsKey(name);

    public int Integer(string name, int fallback)
    {
        if (Optional(name) is not { } text) return fallback;
        // Spaces, separators and numbers beyond int are refused, as is empty text; the fallback
        // serves only an absent option.
        return int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"{_command}: --{name} must be a whole number, not '{text}'.");
    }
}
