using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

public sealed class TextFitTests
{
    // Every character half the size wide: "abcd" at 20 px is 40 px.
    private static float Measure(string text, float size) => text.Length * size / 2f;

    [Theory]
    [InlineData("abcd efgh", 20f, 100f, 30f, 20f, new[] { "abcd efgh" })] // 90 px: fits as it is
    [InlineData("abcd efghi", 20f, 95f, 30f, 18.4f, new[] { "abcd efghi" })] // 100 px: a little smaller
    [InlineData("abcd efgh ijkl", 20f, 100f, 50f, 20f, new[] { "abcd efgh", "ijkl" })] // too long for shrinking: wrapped
    [InlineData("abcd efgh ijkl", 20f, 80f, 46f, 17.7f, new[] { "abcd efgh", "ijkl" })] // wrapped, and smaller
    [InlineData("abcd\nefgh ijkl mnop", 20f, 100f, 70f, 20f, new[] { "abcd", "efgh ijkl", "mnop" })] // its own line breaks kept
    public void A_label_that_does_not_fit_first_shrinks_a_little_then_wraps(string text, float size, float width, float height, float expectedSize, string[] expectedLines)
    {
        var laid = TextFit.Fit(text, size, width, height, Measure);
        Assert.True(laid.Fits);
        Assert.Equal(expectedSize, laid.Size, 1);
        Assert.Equal(expectedLines, laid.Lines);
    }

    [Theory]
    [InlineData("abcdefghijklmnop", 20f, 100f, 200f)] // one word wider than the box at the smallest size
    [InlineData("abcd efgh ijkl mnop", 20f, 100f, 30f)] // two lines would stand taller than the box
    [InlineData("abcdefghi", 10f, 38f, 100f)] // 8 px would fit, but no text shrinks below 9
    public void A_label_that_fits_at_no_size_is_laid_out_at_the_smallest_and_said_not_to_fit(string text, float size, float width, float height)
    {
        var laid = TextFit.Fit(text, size, width, height, Measure);
        Assert.False(laid.Fits);
        Assert.Equal(MathF.Max(size * TextFit.SmallestShare, MathF.Min(size, TextFit.SmallestPixels)), laid.Size, 3);
    }
}
