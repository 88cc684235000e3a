namespace Velmora.Desktop;

/// <summary>Notices a line arriving on a reader. A thread of its own waits for it, so the frame loop never blocks.</summary>
internal sealed class LineSignal
{
    private volatile bool _received;

    private LineSignal()
    {
    }

    /// <summary>True from the moment a whole line has been read; the end of the input is not a line.</summary>
    public bool Received => _received;

    public static LineSignal ListenToStandardInput()
    {
        var signal = new LineSignal();
        var reader = new Thread(() => signal._received = Console.In.ReadLine() is not null)
        {
            IsBackground = true,
            Name = "Standard input",
        };
        reader.Start();
        return signal;
    }
}
