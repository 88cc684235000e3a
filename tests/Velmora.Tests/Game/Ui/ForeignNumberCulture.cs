using System.Globalization;

namespace Velmora.Tests.Game.Ui;

/// <summary>
/// Switches the thread to a culture that writes numbers unlike the invariant one (decimal comma, dot
/// grouping, a true minus sign) until disposed, so text that forgets the invariant culture shows up.
/// </summary>
internal sealed class ForeignNumberCulture : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public ForeignNumberCulture()
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        culture.NumberFormat.NegativeSign = "\u2212";
        CultureInfo.CurrentCulture = culture;
    }

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
