using System.Net;
using Feria.Portal.Tests.Support;
using Feria.Server.Catalogue;

namespace Feria.Portal.Tests;

/// <summary>
/// The mail server of the fair's settings against real SMTP servers on 127.0.0.1: once stored (in the portal or with
/// `fair set`), invitations go through it, authenticated with the sealed password, under the fair's name, and not
/// through the one the configuration names; taken away, the configuration's is used again.
/// </summary>
public sealed class FairMailTests(MailedPortalService service) : IClassFixture<MailedPortalService>
{
    private const string User = "buzon-de-la-feria";
    private const string Password = "clave-del-correo-9";
    private static readonly string Stand = DemoCatalogue.Exhibitors[0].TargetId;

    private async Task<string> Invite(PortalClient organiser, string email)
    {
        using var invited = await organiser.PostAsync("/portal/cuentas/invitar", [new("email", email), new("role", "exhibitor"), new("target", Stand)], "/portal/cuentas");
        Assert.Equal(HttpStatusCode.OK, invited.StatusCode);
        return WebUtility.HtmlDecode(await invited.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Invitations_go_through_the_stored_mail_server_with_its_sealed_password_and_back_through_the_configured_one_when_it_goes()
    {
        using var stored = new MailServer(User, Password);
        using var organiser = new PortalClient(service.BaseAddress);
        await organiser.SignIn(PortalService.OrganiserEmail, PortalService.OrganiserPassword);
        var saved = await organiser.PostAsync("/portal/feria", new Dictionary<string, string>
        {
            ["name"] = "Feria de Otoño", ["smtp-host"] = "127.0.0.1", ["smtp-port"] = stored.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["smtp-user"] = User, ["smtp-password"] = Password, ["smtp-sender"] = "otono@feria.example",
        }, "/portal/feria");
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);

        Assert.Contains("Se ha enviado por correo a primera@otono.example.", await Invite(organiser, "primera@otono.example"));
        var message = stored.WaitFor("primera@otono.example");
        Assert.Equal(("Feria de Otoño", "otono@feria.example"), (message.From.Mailboxes.Single().Name, message.From.Mailboxes.Single().Address));
        Assert.Contains("La organización de Feria de Otoño te invita al portal", message.TextBody);
        Assert.StartsWith(service.BaseAddress + "portal/clave/", MailServer.LinkIn(message));

        // A wrong password stored with the command: the server refuses, the organiser is told and gets the link to copy.
        var wrong = await PortalService.Admin(["fair", "set", "--smtp-password-stdin", .. service.StoreOptions], "no-es-la-clave\n");
        Assert.True(wrong.Status == 0, wrong.Error);
        Assert.Contains("No se pudo enviar el correo a segunda@otono.example.", await Invite(organiser, "segunda@otono.example"));

        // The right one stored with the command: both the command's own invitation and the portal's get through.
        Assert.Equal(0, (await PortalService.Admin(["fair", "set", "--smtp-password-stdin", .. service.StoreOptions], Password + "\n")).Status);
        var command = await PortalService.Admin(["account", "invite", "--email", "tercera@otono.example", "--role", "exhibitor", "--target", Stand,
            "--url", service.BaseAddress.ToString(), .. service.StoreOptions], "");
        Assert.True(command.Status == 0, command.Error);
        Assert.EndsWith("Mailed to tercera@otono.example.\n", command.Output);
        Assert.Contains("La organización de Feria de Otoño te invita", stored.WaitFor("tercera@otono.example").TextBody);
        Assert.Contains("Se ha enviado por correo a cuarta@otono.example.", await Invite(organiser, "cuarta@otono.example"));
        stored.WaitFor("cuarta@otono.example");
        Assert.DoesNotContain(stored.Messages(), m => m.To.Mailboxes.Any(b => b.Address == "segunda@otono.example"));

        // Taken away: the configured server again, under its own sender.
        Assert.Equal(0, (await PortalService.Admin(["fair", "set", "--smtp-host", "", "--smtp-port", "", "--smtp-user", "", "--smtp-sender", "", .. service.StoreOptions], "")).Status);
        Assert.Contains("Se ha enviado por correo a quinta@otono.example.", await Invite(organiser, "quinta@otono.example"));
        Assert.Equal(MailedPortalService.Sender, service.Mail.WaitFor("quinta@otono.example").From.Mailboxes.Single().Address);
        Assert.Equal(["quinta@otono.example"], service.Mail.Messages().SelectMany(m => m.To.Mailboxes).Select(b => b.Address));
    }
}
