using Velmora.Platform.Hosting;
using System.Numerics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.Tests.Desktop;

/// <summary>The shipped screens' buttons (the menu's Play, the game-over screen's Try again) as the host's window shows them, read from the shipped scene.</summary>
internal static class ShippedMenu
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <param name="Rect">In window pixels, with the origin at the top left as in a capture.</param>
    public sealed record Button(ScreenRectangle Rect, Color Color, Color LabelColor)
    {
        public Vector2 Centre => new(Rect.X + Rect.Width / 2, Rect.Y + Rect.Height / 2);
    }

    public static Button PlayButton() => ButtonAt("MenuScreen/PlayButton");

    /// <param name="path">The button's place below the scene's UI object.</param>
    public static Button ButtonAt(string path)
    {
        using var session = GameSession.Start(GameStartup.Game, dataDirectory: null);
        var world = session.World;
        world.ScreenWidth = WindowWidth;
        world.ScreenHeight = WindowHeight;
        var button = world.Roots.Single(root => root.Name == "UI").FindDescendant(path)!;
        var rect = button.GetComponent<ScreenRect>()!.GetScreenRectangle();
        return new Button(
            rect with { Y = WindowHeight - rect.Y - rect.Height },
            button.GetComponent<Image>()!.Color,
            button.Transform.Children.Single().GameObject.GetComponent<Text>()!.Color);
    }
}
