/*
 * Builds the command that moves a stand from one target identifier to another. Its action checks
 * the new identifier by itself, then opens the store and leaves the whole change to RenameTarget
 * there. The outcome decides the exit code: 1 with a message on the error stream when the old
 * identifier is unknown or the new one is taken, otherwise 0.
 */
using System.CommandLine;
using Feria.Server.Storage;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>`feria-server exhibitor rename-target OLD NEW`: a stand's target identifier changed, with everything kept under it.</summary>
public static class RenameTargetCommand
{
    public static Command Create()
    {
        var data = Data();
        var database = Database();
        var oldArgument = new Argument<string>("OLD") { Description = "The stand's target identifier now." };
        var newArgument = new Argument<string>("NEW") { Description = "Its new target identifier, made as any target identifier is." };
        var command = new Command("rename-target", """
            Gives a stand another target identifier, in one transaction: its products, pictures, accounts, invitations,
            scan figures, logo report and audit trail go with it. Recognition gives the new identifier from then on; the
            old one names no stand (an app that still posts it gets no stand, as for a removed exhibitor).
            """) { oldArgument, newArgument, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var oldId = parsed.GetRequiredValue(oldArgument);
            var newId = parsed.GetRequiredValue(newArgument);
            // TargetId gives null for an acceptable identifier and a problem with its reason
            // otherwise. Both checks run before the store is opened, so a mistyped NEW touches no
            // data.
            if (Catalogue.CatalogueRules.TargetId(newId) is { } problem) throw new UsageException($"NEW: {problem.Reason}.");
            if (newId == oldId) throw new UsageException("NEW: the stand has that target identifier already.");
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database));
            // Whatever is not listed here falls through to the success message, so a new failing
            // outcome needs a case of its own.
            switch (store.RenameTarget(oldId, newId))
            {
                case TargetRenameOutcome.NoSuchTarget:
                    error.WriteLine($"feria-server: no exhibitor with target '{oldId}'.");
                    return 1;
                case TargetRenameOutcome.Taken:
                    error.WriteLine($"feria-server: target '{newId}' already has an exhibitor.");
                    return 1;
            }
            output.WriteLine($"Target {oldId} is now {newId}.");
            return 0;
        });
        return command;
    }
}
