namespace Feria.Engine.Platform;

/// <summary>Opens an address with the system's handler: the browser, the mail composer or the dialer.</summary>
public interface ISystemHandler
{
    void Open(string address);
}
