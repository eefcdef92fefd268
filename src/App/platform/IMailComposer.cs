namespace Feria.App.Platform;

/// <summary>Hands a mail with an attachment to the system's mail composer, which the visitor then completes and sends.</summary>
public interface IMailComposer
{
    /// <summary>Opens the composer; returns at once, without waiting for the visitor or for any answer.</summary>
    void SendEmail(string subject, string body, string attachmentPath, string recipient, string ccRecipient, string bccRecipient);
}
