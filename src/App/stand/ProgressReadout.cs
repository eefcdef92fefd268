using System.Globalization;

namespace Feria.App.Stand;

/// <summary>A progress read-out: progress times a factor, rounded half to even, without decimals, followed by "%".</summary>
public static class ProgressReadout
{
    public static string Text(double progress, double factor = 100) =>
        Math.Round(progress * factor, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
