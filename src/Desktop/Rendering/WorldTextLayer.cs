using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Camera = Velmora.Platform.Rendering.Camera;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The texts standing in the world, drawn over the 3D scene and under the UI: each faces the camera,
/// centred on its projected position and as tall on the screen as its world height at that depth.
/// </summary>
internal sealed class WorldTextLayer(TextPainter painter)
{
    // Below this height a label is an unreadable smudge; skipping it also skips the far-away ones.
    private const float SmallestReadablePixels = 4f;

    public void Draw(World world)
    {
        if (Camera.Main(world) is not { } camera) return;
        int screenHeight = world.ScreenHeight;
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not WorldText { IsActiveAndEnabled: true } text || text.Value.Length == 0) continue;
            var screen = camera.WorldToScreenPoint(text.Transform.Position);
            if (screen.Z <= camera.NearClip) continue;
            float size = text.WorldHeight * camera.PixelsPerWorldUnitAt(screen.Z);
            if (size < SmallestReadablePixels) continue;
            var extent = painter.Measure(text.Value, size);
            // Game screen points have their origin at the bottom left, raylib's at the top left.
            var topLeft = new Vector2(screen.X - extent.X / 2f, screenHeight - screen.Y - extent.Y / 2f);
            painter.Draw(text.Value, topLeft, size, RaylibSpace.ToRaylib(text.Color));
        }
    }
}
