namespace Feria.App.Platform;

/// <summary>A mail composer that opens nothing and keeps every hand-over, for tests and scripted runs.</summary>
public sealed class RecordingMailComposer : IMailComposer
{
    private readonly List<MailRequest> _requests = [];

    public IReadOnlyList<MailRequest> Requests => _requests;

    public void SendEmail(string subject, string body, string attachmentPath, string recipient, string ccRecipient, string bccRecipient) =>
        _requests.Add(new MailRequest(subject, body, attachmentPath, recipient, ccRecipient, bccRecipient));
}
