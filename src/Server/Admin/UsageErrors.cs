using System.CommandLine;
using System.CommandLine.Parsing;

namespace Feria.Server.Admin;

/// <summary>
/// What is wrong with a command line, said with the option or command it concerns and what it expects: the parser's
/// own messages ("Unrecognized command or argument 'perhaps'") name neither. Both programs (feria and feria-server)
/// tell bad usage this way. The commands must leave unmatched tokens to this class
/// (<see cref="LeaveStraysToUs"/>), so that each is told once, with what came before it.
/// </summary>
public static class UsageErrors
{
    /// <summary>Makes every command under <paramref name="root"/> keep stray words for <see cref="Of"/> to tell.</summary>
    public static void LeaveStraysToUs(Command root)
    {
        root.TreatUnmatchedTokensAsErrors = false;
        foreach (var command in root.Subcommands) LeaveStraysToUs(command);
    }

    /// <summary>One message per fault of the command line, in the order given; none when it can run.</summary>
    public static IReadOnlyList<string> Of(ParseResult result)
    {
        var messages = new List<string>();
        var command = result.CommandResult;
        var options = OptionsInReach(command);
        var owned = new HashSet<Token>(ReferenceEqualityComparer.Instance);
        Owned(result.RootCommandResult, owned);
        Token? before = null;
        Option? lastOption = null;
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.Argument && !owned.Contains(token))
                messages.Add(Stray(token.Value, before, lastOption, command));
            if (token.Type == TokenType.Option) lastOption = options.FirstOrDefault(o => Names(o).Contains(token.Value));
            before = token;
        }
        var straysTold = messages.Count > 0;

        foreach (var group in result.Errors.GroupBy(e => e.SymbolResult))
        {
            switch (group.Key)
            {
                case OptionResult option when Arity(option) is { } arity:
                    messages.Add(arity);
                    break;
                case CommandResult faulty when LacksCommand(faulty) && group.Count() == 1:
                    messages.AddRange(NeedsCommand(faulty, straysTold));
                    break;
                default:
                    messages.AddRange(group.Select(e => e.Message));
                    break;
            }
        }
        return messages;
    }

    // A word that no option or command took, told with what came just before it.
    private static string Stray(string word, Token? before, Option? lastOption, CommandResult command)
    {
        var where = Subject(command) is { } subject ? subject + ": " : "";
        if (word.StartsWith('-'))
            return $"{where}there is no option '{word}'.";
        if (before is { Type: TokenType.Option } && lastOption?.ValueType == typeof(bool))
            return $"{lastOption.Name} is a switch: give it alone (or {lastOption.Name}=true, {lastOption.Name}=false), not with '{word}'.";
        if (before is { Type: TokenType.Argument } && lastOption is not null)
            return $"{where}'{word}' is one value too many: {lastOption.Name} takes one{HelpName(lastOption)}.";
        if (command.Command.Subcommands.Count > 0 && command.Command.Action is null)
            return $"{where}'{word}' is not a command: {Commands(command.Command)}.";
        return $"{where}'{word}' is neither an option nor an option's value.";
    }

    // The parser's arity messages ("Required argument missing for option: '--script'.") say neither what is expected nor how often.
    private static string? Arity(OptionResult option)
    {
        if (option.IdentifierToken is null && option.Option.Required)
            return $"{option.Option.Name} is required{HelpName(option.Option)}.";
        if (option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0)
            return $"{option.Option.Name} needs a value{HelpName(option.Option)}.";
        if (option.Tokens.Count > option.Option.Arity.MaximumNumberOfValues)
            return $"{option.Option.Name} is given more than once; give it once{HelpName(option.Option)}.";
        return null;
    }

    // A command made of commands, given none: the parser's one error for it, told in these words. "Needs a command"
    // goes unsaid when a stray word was already told as no command.
    private static bool LacksCommand(CommandResult command) =>
        command.Command.Subcommands.Count > 0 && command.Command.Action is null && !command.Children.OfType<CommandResult>().Any();

    private static IEnumerable<string> NeedsCommand(CommandResult command, bool straysTold)
    {
        if (straysTold) yield break;
        yield return Subject(command) is { } subject
            ? $"{subject} needs a command: {Commands(command.Command)}."
            : $"a command is needed: {Commands(command.Command)}.";
    }

    private static string HelpName(Option option) => option.HelpName is { } name ? $" ({name})" : "";

    private static void Owned(SymbolResult result, HashSet<Token> owned)
    {
        foreach (var token in result.Tokens) owned.Add(token);
        if (result is CommandResult command)
            foreach (var child in command.Children) Owned(child, owned);
    }

    private static List<Option> OptionsInReach(CommandResult command)
    {
        var options = new List<Option>(command.Command.Options);
        for (var parent = command.Parent as CommandResult; parent is not null; parent = parent.Parent as CommandResult)
            options.AddRange(parent.Command.Options.Where(o => o.Recursive));
        return options;
    }

    private static IEnumerable<string> Names(Option option) => option.Aliases.Prepend(option.Name);

    // The command's path below the program ("exhibitor add"); null for the program itself.
    private static string? Subject(CommandResult command)
    {
        var names = new List<string>();
        for (SymbolResult? r = command; r is CommandResult { Parent: not null } c; r = c.Parent) names.Insert(0, c.Command.Name);
        return names.Count > 0 ? string.Join(' ', names) : null;
    }

    private static string Commands(Command command)
    {
        var names = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
        return names.Count < 2 ? string.Join("", names) : string.Join(", ", names[..^1]) + " or " + names[^1];
    }
}
