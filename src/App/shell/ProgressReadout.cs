using System.Globalization;

namespace Feria.App.Shell;

/// <summary>A progress from 0 to 1 shown as a percentage: times a factor, rounded half to even, then "%".</summary>
public static class ProgressReadout
{
    public static string Format(double progress, int factor) =>
        Math.Round(progress * factor, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
}
