using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The texts standing in the world, drawn over the 3D scene and under the UI: each faces the camera,
/// centred on its projected position and as tall on the screen as its world height at that depth.
/// </summary>
internal sealed class WorldTextLayer(TextPainter painter)
{
    // Below this height a label is an unreadable smudge; skipping it also skips the far-away ones.
    private const float SmallestReadablePixels = 4f;

    public void Draw(SceneDrawList frame, int screenWidth, int screenHeight)
    {
        if (frame.View is not { } view) return;
        var texts = frame.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Color.A == 0) continue;
            var screen = view.WorldToScreenPoint(text.Position, screenWidth, screenHeight);
            if (screen.Z <= view.NearClip) continue;
            float size = text.Height * view.PixelsPerWorldUnitAt(screen.Z, screenHeight);
            if (size < SmallestReadablePixels) continue;
            var extent = painter.Measure(text.Text, size);
            // Game screen points have their origin at the bottom left, raylib's at the top left.
            var topLeft = new Vector2(screen.X - extent.X / 2f, screenHeight - screen.Y - extent.Y / 2f);
            painter.Draw(text.Text, topLeft, size, RaylibSpace.ToRaylib(text.Color));
        }
    }
}
