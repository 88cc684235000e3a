/*
 * Draws a panel of frame figures and a count of living objects over the game. Record passes
 * figures on even while the panel is hidden, so a summary has frames behind it once the panel is
 * shown. Draw lets Refresh rewrite the shared lines when they are due, then paints whatever they
 * hold.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Diagnostics;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Scene;
using Color = Raylib_cs.Color;
using Transform = Velmora.Platform.Scene.Transform;

namespace Velmora.Desktop.Overlay;

/// <summary>
/// F3's frame statistics in the top left corner. The frames are recorded all the time; the lines are written
/// afresh a few times a second, so the overlay's own text costs no allocation in most frames.
/// </summary>
internal sealed class StatsOverlay(TextPainter text)
{
    private const float RefreshSeconds = 0.25f;
    private const float FontSize = 18f;
    private const float LineHeight = 22f;
    private const float Padding = 10f;

    private static readonly Color Backing = new(0, 0, 0, 170);
    private static readonly Color Ink = new(230, 255, 230, 255);

    private readonly FrameStatistics _frames = new();
    /// <summary>
    /// Draw sizes the backing by this length, so a line added in Refresh needs a slot here too.
    /// </summary>
    private readonly string[] _lines = ["", "", "", "", ""];
    /// <summary>
    /// Starts full, so the first visible frame refreshes at once instead of painting empty lines.
    /// </summary>
    private float _sinceRefresh = RefreshSeconds;

    public bool IsShown { get; set; }

    public void Record(float frameSeconds, float physicsSeconds, long allocatedBytes) =>
        _frames.Record(frameSeconds, physicsSeconds, allocatedBytes);

    public void Draw(World world, float frameSeconds)
    {
        if (!IsShown) return;
        // Time adds up only while shown, so lines from before hiding can reappear for up to a
        // quarter second.
        _sinceRefresh += frameSeconds;
        if (_sinceRefresh >= RefreshSeconds)
        {
            // The excess is dropped: a one-second frame brings one refresh, not several in a row.
            _sinceRefresh = 0f;
            Refresh(world);
        }
        float width = 0f;
        foreach (string line in _lines) width = MathF.Max(width, text.Measure(line, FontSize).X);
        Raylib.DrawRectangle(0, 0, (int)(width + 2 * Padding), (int)(_lines.Length * LineHeight + 2 * Padding), Backing);
        for (int i = 0; i < _lines.Length; i++) text.Draw(_lines[i], new Vector2(Padding, Padding + i * LineHeight), FontSize, Ink);
    }

    private void Refresh(World world)
    {
        var summary = _frames.Summarise();
        var culture = CultureInfo.InvariantCulture;
        _lines[0] = string.Format(culture, "{0:0} fps", summary.FramesPerSecond);
        _lines[1] = string.Format(culture, "frame {0:0.00} ms, 99% within {1:0.00} ms (last {2:0} s)", summary.FrameMilliseconds, summary.SlowFrameMilliseconds, FrameStatistics.WindowSeconds);
        _lines[2] = string.Format(culture, "physics {0:0.00} ms per frame", summary.PhysicsMilliseconds);
        _lines[3] = string.Format(culture, "{0} objects alive", CountObjects(world));
        _lines[4] = string.Format(culture, "{0:0} bytes allocated per frame", summary.BytesPerFrame);
    }

    private static int CountObjects(World world)
    {
        int count = 0;
        foreach (var root in world.Roots)
        {
            // An entry with a parent is left to the walk down from that parent, or it would count
            // twice.
            if (root.Transform.Parent is null) count += CountBelow(root.Transform);
        }
        return count;
    }

    private static int CountBelow(Transform node)
    {
        // A dying object takes its whole subtree out of the count: a root with one living child
        // and one dying child that has three children gives 2.
        if (node.GameObject.IsDestroyed || node.GameObject.IsDestroyPending) return 0;
        int count = 1;
        foreach (var child in node.Children) count += CountBelow(child);
        return count;
    }
}
