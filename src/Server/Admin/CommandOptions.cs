using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Feria.Server.Admin;

/// <summary>The kinds of option the program's commands take, each checking its value with a message naming the option.</summary>
public static class CommandOptions
{
    public static Option<bool> Flag(string name, string description) => new(name) { Description = description };

    /// <summary>An option with a text value; "--target --name" is refused rather than taking "--name" as the target.</summary>
    public static Option<string> Text(string name, string valueName, string description, bool required = false)
    {
        var option = new Option<string>(name) { Description = description, HelpName = valueName, Required = required };
        option.Validators.Add(result =>
        {
            if (result.Tokens is not [{ Value: var value }]) return;
            if (value.StartsWith("--", StringComparison.Ordinal))
                result.AddError($"{name} needs a value ({valueName}), not the option '{value}'.");
            else if (required && value.Length == 0)
                result.AddError($"{name} needs a value ({valueName}); it is required.");
        });
        return option;
    }

    public static Option<int?> WholeNumber(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            result.AddError($"{name} must be a whole number (N), not '{text}'.");
            return null;
        },
    };

    /// <summary>The data folder option that every command has.</summary>
    public static Option<string> Data() =>
        Text("--data", "DIR", "The service's data folder (database and pictures); default: the folder feria's embedded service uses (Feria/server under the user's local data folder).");

    /// <summary>The PostgreSQL option that every command has, instead of --data.</summary>
    public static Option<string> Database() =>
        Text("--database", "CONNECTION",
            "A PostgreSQL (Npgsql) connection string to work on instead of a data folder; default: the environment variable FERIA_DATABASE.");

    /// <summary>The path of commands the parse ended in ("exhibitor add"), for pointing at its help.</summary>
    public static string CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (SymbolResult? r = result.CommandResult; r is CommandResult { Parent: not null } c; r = c.Parent) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }
}
