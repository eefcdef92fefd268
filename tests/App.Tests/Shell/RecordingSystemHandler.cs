using Feria.Engine.Platform;

namespace Feria.App.Tests.Shell;

/// <summary>A system handler that keeps each address with what <c>observe</c> saw at the moment it was opened.</summary>
internal sealed class RecordingSystemHandler(Func<string> observe) : ISystemHandler
{
    public List<(string Address, string Seen)> Opened { get; } = [];

    public void Open(string address) => Opened.Add((address, observe()));
}
