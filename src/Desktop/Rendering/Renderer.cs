using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Desktop.Rendering;

/// <summary>Draws a frame of the world, one layer over the other: the 3D scene first, then the texts standing in it, then the screen-space UI.</summary>
internal sealed class Renderer : IDisposable
{
    private readonly SceneDrawList _frame = new();
    private readonly SceneLayer _scene;
    private readonly TextPainter _text;
    private readonly WorldTextLayer _worldText;
    private readonly UiLayer _ui;

    /// <param name="art">What the drawing starts from, from <see cref="PreparedArt.Make"/>.</param>
    /// <param name="recorder">Told of every raylib call the frame's drawing makes; none in the window.</param>
    public Renderer(PreparedArt art, ISceneRecorder? recorder = null)
    {
        _scene = new SceneLayer(art, recorder);
        _text = new TextPainter(art.Font, recorder);
        _worldText = new WorldTextLayer(_text);
        _ui = new UiLayer(_text, recorder);
    }

    /// <summary>The game's font, loaded once: the host's own screens draw in it too.</summary>
    public TextPainter Text => _text;

    /// <summary>What the last frame drew.</summary>
    public SceneDrawList Drawn => _frame;

    /// <summary>Draws between the window's begin and end of drawing.</summary>
    public void Draw(World world)
    {
        _frame.Collect(world);
        _scene.Draw(_frame, world.ScreenWidth, world.ScreenHeight);
        _worldText.Draw(_frame, world.ScreenWidth, world.ScreenHeight);
        _ui.Draw(world);
    }

    /// <summary>Draws a world of screens alone (the host's pause and settings), over what is drawn already.</summary>
    public void DrawScreens(World screens) => _ui.Draw(screens);

    public void Dispose()
    {
        _text.Dispose();
        _scene.Dispose();
    }
}
