using Feria.Engine.Logging;

namespace Feria.App.Platform;

/// <summary>
/// The headless mail composer: opens nothing and logs "Mail: " followed by the six strings, each quoted, in the order
/// they were passed.
/// </summary>
public sealed class LoggingMailComposer(Log log) : IMailComposer
{
    public void SendEmail(string subject, string body, string attachmentPath, string recipient, string ccRecipient, string bccRecipient) =>
        log.Info("Mail: " + string.Join(" ", new[] { subject, body, attachmentPath, recipient, ccRecipient, bccRecipient }.Select(Quote)));

    // Quoted so that empty strings and strings with spaces stay visible and the six can be told apart.
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
