namespace Feria.App.Platform;

/// <summary>The six strings of one hand-over to the mail composer, in the order they are passed.</summary>
public sealed record MailRequest(string Subject, string Body, string AttachmentPath, string Recipient, string CcRecipient, string BccRecipient);
