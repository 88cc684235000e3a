namespace Velmora.Platform.Content;

/// <summary>
/// The range, ends included, that content must keep a number field in; on a vector, a rotation or a list
/// it holds for every number. Fields that play divides by or builds physical shapes from state theirs here,
/// so a zero or an absurd size is refused at load with the file and place rather than failing in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute(double minimum, double maximum) : Attribute
{
    public double Minimum { get; } = minimum;

    public double Maximum { get; } = maximum;
}
