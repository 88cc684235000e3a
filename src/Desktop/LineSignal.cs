namespace Velmora.Desktop;

/// <summary>Notices a line arriving on a reader. A thread of its own waits for it, so the frame loop never blocks.</summary>
internal sealed class LineSignal
{
    private volatile bool _received;

    private LineSignal()
    {
    }

    /// <summary>
    /// True from the moment a whole line has been read, or the input has ended: a tester who closes the input,
    /// or gives the host none, wants the capture now rather than a window that waits for ever.
    /// </summary>
    public bool Received => _received;

    public static LineSignal ListenToStandardInput() => ListenTo(Console.In);

    public static LineSignal ListenTo(TextReader input)
    {
        var signal = new LineSignal();
        var reader = new Thread(() =>
        {
            try
            {
                input.ReadLine();
            }
            catch (IOException)
            {
                // An input that breaks has ended too.
            }
            signal._received = true;
        })
        {
            IsBackground = true,
            Name = "Line signal",
        };
        reader.Start();
        return signal;
    }
}
