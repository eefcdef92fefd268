using Feria.Engine.Logging;

namespace Feria.Engine.Platform;

/// <summary>The headless system handler: starts nothing and logs each address as "Opening: &lt;address&gt;".</summary>
public sealed class LoggingSystemHandler(Log log) : ISystemHandler
{
    public void Open(string address) => log.Info("Opening: " + address);
}
