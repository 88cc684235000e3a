namespace Velmora.Tests;

/// <summary>The one seed of every property test, so a run that fails fails again the same way.</summary>
internal static class PropertySeed
{
    public static readonly string Value = new CsCheck.PCG(1, 20240611).ToString();
}
