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
/// Runs the game in an uncapped window and times each whole frame (the step, the drawing, the present), recording
/// the raylib calls of every frame's 3D pass as they are made and noting its texts and UI; after each chunk of frames
/// it replays them in a loop of bare raylib calls through the same meshes, materials and font, with everything of
/// ours (the step, gathering the draw list, finding looks, batching copies, shadows, placing texts, the UI) left out.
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
            var scene = new SceneRecording();
            using var renderer = new Renderer(LookMeshes.BuildShapes(), scene);
            using var bare = new BareLoop();
            var gameTimes = new List<double>(frames);
            var bareTimes = new List<double>(frames);
            var recorded = new List<RecordedOverlay>(ChunkFrames);
            var drawList = new SceneDrawList();
            double meshes = 0, texts = 0;
            while (gameTimes.Count < frames)
            {
                recorded.Clear();
                scene.Clear();
                for (int frame = 0; frame < ChunkFrames && gameTimes.Count < frames; frame++)
                {
                    beforeFrame();
                    scene.StartFrame();
                    long start = Stopwatch.GetTimestamp();
                    world.Step(frameSeconds);
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    Raylib.EndDrawing();
                    gameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    drawList.Collect(world);
                    recorded.Add(RecordedOverlay.Of(drawList, world));
                    meshes += drawList.Meshes.Count;
                    texts += recorded[^1].Texts.Length;
                }
                bare.Replay(scene, recorded, bareTimes);
            }
            return new RenderFigures(FrameTimes.Of(gameTimes.Skip(WarmUpFrames)), FrameTimes.Of(bareTimes.Skip(WarmUpFrames)),
                meshes / frames, texts / frames);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame's draws over the scene as raylib takes them: each text at its place and size, each UI box.</summary>
    private sealed record RecordedOverlay((string Text, Vector2 Place, float Size, Raylib_cs.Color Color)[] Texts,
        (Rectangle Box, Raylib_cs.Color Color)[] Boxes)
    {
        public static RecordedOverlay Of(SceneDrawList drawList, World world)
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
            if (drawList.View is { } view)
            {
                foreach (var text in drawList.Texts)
                {
                    var screen = view.WorldToScreenPoint(text.Position, Width, Height);
                    if (screen.Z <= view.NearClip) continue;
                    texts.Add((text.Text, new Vector2(screen.X, Height - screen.Y), text.Height * view.PixelsPerWorldUnitAt(screen.Z, Height), RaylibSpace.ToRaylib(text.Color)));
                }
            }
            return new RecordedOverlay([.. texts], [.. boxes]);
        }
    }

    /// <summary>A loop of raylib calls and nothing else, over calls recorded beforehand.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        // The UI's panels and buttons are rounded boxes.
        private const float UiRoundness = 0.2f;
        private const int UiCornerSegments = 8;

        private static readonly Camera3D AnyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

        private readonly TextPainter _font = new();

        public void Replay(SceneRecording scene, List<RecordedOverlay> overlays, List<double> times)
        {
            // Each instanced call gets its own matrix array, made before the loop as raylib's instancing example makes its.
            var frames = new List<(SceneCall[] Calls, Matrix4x4[][] Batches)>(scene.FrameCount);
            for (int i = 0; i < scene.FrameCount; i++)
            {
                var calls = scene.CallsOf(i).ToArray();
                frames.Add((calls, [.. calls.Where(call => call.Kind == SceneCallKind.Instanced).Select(call => scene.ModelsOf(call).ToArray())]));
            }
            for (int i = 0; i < frames.Count; i++)
            {
                var (calls, batches) = frames[i];
                var overlay = overlays[i];
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                int batch = 0;
                foreach (ref readonly var call in calls.AsSpan())
                {
                    switch (call.Kind)
                    {
                        case SceneCallKind.ClearBackground:
                            Raylib.ClearBackground(call.Color);
                            break;
                        case SceneCallKind.Gradient:
                            Raylib.DrawRectangleGradientV(call.X, call.Y, call.Width, call.Height, call.Color, call.SecondColor);
                            break;
                        case SceneCallKind.Rectangle:
                            Raylib.DrawRectangle(call.X, call.Y, call.Width, call.Height, call.Color);
                            break;
                        case SceneCallKind.Begin3D:
                            Raylib.BeginMode3D(AnyCamera);
                            Rlgl.SetMatrixProjection(call.Matrix);
                            Rlgl.SetMatrixModelView(call.View);
                            break;
                        case SceneCallKind.Uniform:
                            Raylib.SetShaderValue(call.Shader, call.Location, call.Value, call.Type);
                            break;
                        case SceneCallKind.Mesh:
                            call.Material.Maps[(int)MaterialMapIndex.Albedo].Color = call.Color;
                            Raylib.DrawMesh(call.Mesh, call.Material, call.Matrix);
                            break;
                        case SceneCallKind.Instanced:
                            var models = batches[batch++];
                            call.Material.Maps[(int)MaterialMapIndex.Albedo].Color = call.Color;
                            Raylib.DrawMeshInstanced(call.Mesh, call.Material, models, models.Length);
                            break;
                        case SceneCallKind.DepthMask:
                            if (call.Writes) Rlgl.EnableDepthMask();
                            else Rlgl.DisableDepthMask();
                            break;
                        case SceneCallKind.End3D:
                            Raylib.EndMode3D();
                            break;
                    }
                }
                foreach (var (box, color) in overlay.Boxes) Raylib.DrawRectangleRounded(box, UiRoundness, UiCornerSegments, color);
                foreach (var (text, place, size, color) in overlay.Texts) _font.Draw(text, place, size, color);
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        public void Dispose() => _font.Dispose();
    }
}
