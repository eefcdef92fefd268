using Feria.Server.Hosting;
using Feria.Server.Portal;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// The portal with a first wait of 10 s after the free wrong passwords, longer than a loaded machine's next request,
/// so that a test that looks at a wait meets it before it ends by itself.
/// </summary>
public sealed class LongWaitPortalService : PortalService
{
    protected override ContentServerOptions Options() => base.Options() with { SignInThrottle = new SignInThrottle { FirstDelay = TimeSpan.FromSeconds(10) } };
}
