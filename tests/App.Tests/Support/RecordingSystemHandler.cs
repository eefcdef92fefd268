using Feria.Engine.Platform;

namespace Feria.App.Tests.Support;

/// <summary>A system handler that records the addresses it is asked to open.</summary>
public sealed class RecordingSystemHandler : ISystemHandler
{
    public List<string> Addresses { get; } = [];

    public void Open(string address) => Addresses.Add(address);
}
