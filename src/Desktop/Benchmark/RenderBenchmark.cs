using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Desktop.Benchmark;

/// <summary>Mean and 99th-percentile frame times of a run, in milliseconds.</summary>
internal readonly record struct FrameTimes(double Mean, double Percentile99)
{
    public static FrameTimes Of(IEnumerable<double> milliseconds)
    {
        var sorted = milliseconds.Order().ToList();
        return new FrameTimes(sorted.Average(), sorted[Math.Min(sorted.Count - 1, (int)(0.99 * sorted.Count))]);
    }
}

/// <summary>What the render benchmark measured: the game's frames, and the bare loop's issuing the same draws.</summary>
internal readonly record struct RenderFigures(FrameTimes Game, FrameTimes Bare, double MeshesPerFrame, double TextsPerFrame);

/// <summary>
/// Runs the game in an uncapped window and times each whole frame (the step, the drawing, the present), noting what
/// every frame drew; after each chunk of frames it replays those draws in a loop of bare raylib calls through the same
/// meshes, material and font, with everything of ours (the step, gathering the draw list, placing texts, the UI) left out.
/// </summary>
internal static class RenderBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    // The first frames compile and fill caches in both loops; they are drawn but not counted.
    private const int WarmUpFrames = 60;

    // The two loops take turns in chunks of frames, so that both meet the same load of the machine.
    private const int ChunkFrames = 100;

    /// <param name="beforeFrame">Runs before each game frame, untimed: the caller's driving (restarting a finished run, say).</param>
    public static RenderFigures Run(World world, int frames, float frameSeconds, Action beforeFrame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Velmora render benchmark");
        try
        {
            world.ScreenWidth = Width;
            world.ScreenHeight = Height;
            using var renderer = new Renderer();
            using var bare = new BareLoop();
            var gameTimes = new List<double>(frames);
            var bareTimes = new List<double>(frames);
            var recorded = new List<RecordedFrame>(ChunkFrames);
            var drawList = new SceneDrawList();
            double meshes = 0, texts = 0;
            while (gameTimes.Count < frames)
            {
                recorded.Clear();
                for (int frame = 0; frame < ChunkFrames && gameTimes.Count < frames; frame++)
                {
                    beforeFrame();
                    long start = Stopwatch.GetTimestamp();
                    world.Step(frameSeconds);
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                    gameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    drawList.Collect(world);
                    recorded.Add(RecordedFrame.Of(drawList, world));
                    meshes += drawList.Meshes.Count;
                    texts += recorded[^1].Texts.Length;
                }
                bare.Replay(recorded, bareTimes);
            }
            return new RenderFigures(FrameTimes.Of(gameTimes.Skip(WarmUpFrames)), FrameTimes.Of(bareTimes.Skip(WarmUpFrames)),
                meshes / frames, texts / frames);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame's draws as raylib takes them: the matrices, each mesh with its colour, each text at its place and size.</summary>
    private sealed record RecordedFrame(Raylib_cs.Color Background, Matrix4x4? Projection, Matrix4x4 View,
        (MeshShape Shape, Raylib_cs.Color Color, Matrix4x4 Model)[] Meshes, (string Text, Vector2 Place, float Size, Raylib_cs.Color Color)[] Texts,
        (Rectangle Box, Raylib_cs.Color Color)[] Boxes)
    {
        public static RecordedFrame Of(SceneDrawList drawList, World world)
        {
            var items = new List<UiDrawItem>();
            world.Ui.CollectDrawItems(items);
            var texts = new List<(string, Vector2, float, Raylib_cs.Color)>();
            var boxes = new List<(Rectangle, Raylib_cs.Color)>();
            foreach (var item in items)
            {
                var place = new Vector2(item.Rect.X, Height - item.Rect.Y - item.Rect.Height);
                if (item.Kind == UiDrawKind.Text) texts.Add((item.Text, place, item.FontSize, RaylibSpace.ToRaylib(item.Color)));
                else boxes.Add((new Rectangle(place, item.Rect.Width, item.Rect.Height), RaylibSpace.ToRaylib(item.Color)));
            }
            if (drawList.View is not { } view) return new RecordedFrame(Raylib_cs.Color.Black, null, default, [], [.. texts], [.. boxes]);
            foreach (var text in drawList.Texts)
            {
                var screen = view.WorldToScreenPoint(text.Position, Width, Height);
                if (screen.Z <= view.NearClip) continue;
                texts.Add((text.Text, new Vector2(screen.X, Height - screen.Y), text.Height * view.PixelsPerWorldUnitAt(screen.Z, Height), RaylibSpace.ToRaylib(text.Color)));
            }
            var meshes = drawList.Meshes.Select(mesh => (mesh.Shape, RaylibSpace.ToRaylib(mesh.Color), mesh.Model)).ToArray();
            return new RecordedFrame(RaylibSpace.ToRaylib(view.Background), RaylibSpace.ToRaylib(view.ProjectionMatrix(Width / (float)Height)),
                RaylibSpace.ToRaylib(view.ViewMatrix), meshes, [.. texts], [.. boxes]);
        }
    }

    /// <summary>A loop of raylib calls and nothing else, over draws prepared beforehand.</summary>
    private sealed class BareLoop : IDisposable
    {
        // The UI's panels and buttons are rounded boxes.
        private const float UiRoundness = 0.2f;
        private const int UiCornerSegments = 8;

        private static readonly Camera3D AnyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

        private readonly ShapeMeshes _meshes = new();
        private readonly LitMaterial _material = new(-Vector3.UnitY);
        private readonly TextPainter _font = new();

        public void Replay(List<RecordedFrame> frames, List<double> times)
        {
            var prepared = frames.Select(frame => frame.Meshes.Select(draw => (Mesh: _meshes.Get(draw.Shape, out var centring), draw.Color, Model: centring * draw.Model)).ToArray()).ToList();
            for (int i = 0; i < frames.Count; i++)
            {
                var frame = frames[i];
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(frame.Background);
                if (frame.Projection is { } projection)
                {
                    Raylib.BeginMode3D(AnyCamera);
                    Rlgl.SetMatrixProjection(projection);
                    Rlgl.SetMatrixModelView(frame.View);
                    foreach (var (mesh, color, model) in prepared[i]) _material.DrawPlain(mesh, color, model);
                    Raylib.EndMode3D();
                }
                foreach (var (box, color) in frame.Boxes) Raylib.DrawRectangleRounded(box, UiRoundness, UiCornerSegments, color);
                foreach (var (text, place, size, color) in frame.Texts) _font.Draw(text, place, size, color);
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        public void Dispose()
        {
            _font.Dispose();
            _material.Dispose();
            _meshes.Dispose();
        }
    }
}
