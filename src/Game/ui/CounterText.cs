using System.Globalization;

namespace Velmora.UI;

/// <summary>
/// Texts of whole numbers shown in play: the HUD's counters, the pizzas' costs. The numbers of a run stay
/// small, so the texts of the small ones are all made together the first time any is asked for (as the HUD
/// starts): a pick-up, a coin or a zone reached then changes a text without building a string.
/// </summary>
public sealed class CounterText
{
    /// <summary>Numbers from 0 up to this one are kept; others are written afresh each time.</summary>
    public const int MaxKept = 999;

    /// <summary>The number alone, as the HUD's counters show it.</summary>
    public static readonly CounterText Plain = new(string.Empty);

    /// <summary>The number after a dollar sign, as a pizza's cost is shown.</summary>
    public static readonly CounterText Cost = new("$");

    private readonly string _prefix;

    // Shared by every world; never written after it is made.
    private readonly string[] _kept;

    private CounterText(string prefix)
    {
        _prefix = prefix;
        _kept = new string[MaxKept + 1];
        for (int number = 0; number <= MaxKept; number++) _kept[number] = Write(number);
    }

    /// <summary>The prefix, then the number in the invariant culture's digits.</summary>
    public string Of(int number) => number is >= 0 and <= MaxKept ? _kept[number] : Write(number);

    private string Write(int number) => _prefix + number.ToString(CultureInfo.InvariantCulture);
}
