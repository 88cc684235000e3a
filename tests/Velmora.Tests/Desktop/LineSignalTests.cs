/*
 * Checks that a LineSignal counts a line or the end of its input as received, but not an input
 * that is open and silent. The signal comes from another thread, so both tests poll it through
 * WaitUntil.
 */
using System.IO.Pipes;
using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

public sealed class LineSignalTests
{
    [Theory]
    [InlineData("go\n")]
    [InlineData("")]
    public async Task A_line_or_the_end_of_the_input_is_a_signal(string input)
    {
        var signal = LineSignal.ListenTo(new StringReader(input));

        await WaitUntil(() => signal.Received);
    }

    [Fact]
    public async Task An_open_input_without_a_line_is_no_signal_until_the_line_comes()
    {
        // A StringReader meets its end at once; a pipe held open leaves the reader waiting, which
        // is the case wanted here.
        using var pipe = new AnonymousPipeServerStream(PipeDirection.Out);
        using var input = new StreamReader(new AnonymousPipeClientStream(PipeDirection.In, pipe.ClientSafePipeHandle));
        var signal = LineSignal.ListenTo(input);

        await Task.Delay(200);
        Assert.False(signal.Received);

        await pipe.WriteAsync("go\n"u8.ToArray());
        await WaitUntil(() => signal.Received);
    }

    // The listening thread may be slow to start on a busy machine; the bound only keeps a lost signal from waiting for ever.
    private static async Task WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        // The condition is asked once more so that running out of time fails the test.
        Assert.True(condition());
    }
}
