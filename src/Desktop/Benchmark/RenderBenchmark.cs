using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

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

/// <summary>
/// What the render benchmark measured: the game's frames, and the bare loop's issuing the same draws. The game's
/// frames include the world's step, which the bare loop has nothing of: <see cref="StepMean"/> is its share, and
/// <see cref="BareWithPhysics"/> adds to each bare frame what the bare physics library took to step that frame's bodies.
/// </summary>
internal readonly record struct RenderFigures(FrameTimes Game, FrameTimes Bare, FrameTimes BareWithPhysics, double StepMean, double MeshesPerFrame, double TextsPerFrame)
{
    /// <summary>The game's mean frame without its step, against the bare loop's: what drawing through our layers adds.</summary>
    public double DrawingRatio => (Game.Mean - StepMean) / Bare.Mean;
}

/// <summary>
/// Runs the game in an uncapped window and times each whole frame (the step, the drawing, the present), recording
/// the raylib calls of every frame's drawing as they are made; after each chunk of frames it replays them in a loop
/// of bare raylib calls through the same meshes, materials and font, with everything of ours (the step, gathering
/// the draw list, finding looks, batching copies, shadows, placing texts, the UI) left out. One frame of the warm-up
/// is read back from both loops, and the run stops if the replay did not draw exactly the game's pixels.
/// </summary>
internal static class RenderBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;

    // The first frames compile and fill caches in both loops; they are drawn but not counted.
    private const int WarmUpFrames = 60;

    // The last frame of the warm-up is read back in both loops, so the reading costs no counted frame.
    private const int CheckedFrame = WarmUpFrames - 1;

    // The two loops take turns in chunks of frames, so that both meet the same load of the machine.
    private const int ChunkFrames = 100;

    /// <param name="beforeFrame">Runs before each game frame, untimed: the caller's driving (restarting a finished run, say).</param>
    /// <param name="peerPhysics">
    /// Runs after each game frame, untimed, with the physics steps the world took in it: a bare physics library
    /// steps the same bodies as often and returns the milliseconds its steps took.
    /// </param>
    /// <exception cref="InvalidOperationException">The replayed frame differs from the game's.</exception>
    public static RenderFigures Run(World world, Func<SceneArt> makeArt, int frames, float frameSeconds, Action beforeFrame, Func<int, double> peerPhysics)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Velmora render benchmark");
        try
        {
            world.ScreenWidth = Width;
            world.ScreenHeight = Height;
            var recording = new SceneRecording();
            using var renderer = new Renderer(PreparedArt.Make(makeArt), recording);
            using var bare = new BareLoop();
            var gameTimes = new List<double>(frames);
            var bareTimes = new List<double>(frames);
            var stepTimes = new List<double>(frames);
            var peerPhysicsTimes = new List<double>(frames);
            byte[]? gamePixels = null;
            double meshes = 0, texts = 0;
            while (gameTimes.Count < frames)
            {
                recording.Clear();
                int chunkStart = gameTimes.Count;
                for (int frame = 0; frame < ChunkFrames && gameTimes.Count < frames; frame++)
                {
                    beforeFrame();
                    recording.StartFrame();
                    long stepsBefore = world.PhysicsStepCount;
                    long start = Stopwatch.GetTimestamp();
                    world.Step(frameSeconds);
                    long stepped = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(world);
                    if (gameTimes.Count == CheckedFrame) gamePixels = ScreenPixels();
                    Raylib.EndDrawing();
                    gameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    stepTimes.Add(Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds);
                    peerPhysicsTimes.Add(peerPhysics((int)(world.PhysicsStepCount - stepsBefore)));
                    meshes += renderer.Drawn.Meshes.Count;
                    texts += renderer.Drawn.Texts.Count;
                }
                bool checks = CheckedFrame >= chunkStart && CheckedFrame < gameTimes.Count;
                var barePixels = bare.Replay(recording, bareTimes, checks ? CheckedFrame - chunkStart : -1);
                if (barePixels is not null && !barePixels.AsSpan().SequenceEqual(gamePixels))
                {
                    throw new InvalidOperationException($"the bare loop's replay of frame {CheckedFrame} differs from the game's: it no longer draws what the game draws");
                }
            }
            // The bare loop replays the game's frames in their order, so its frame i drew what the game's frame i did.
            var bareWithPhysics = bareTimes.Zip(peerPhysicsTimes, (drawing, physics) => drawing + physics);
            return new RenderFigures(FrameTimes.Of(gameTimes.Skip(WarmUpFrames)), FrameTimes.Of(bareTimes.Skip(WarmUpFrames)),
                FrameTimes.Of(bareWithPhysics.Skip(WarmUpFrames)), stepTimes.Skip(WarmUpFrames).Average(), meshes / frames, texts / frames);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The frame drawn so far, read before it is presented (afterwards the back buffer is undefined).</summary>
    private static unsafe byte[] ScreenPixels()
    {
        // Pending 2D batches (text, UI) reach the screen only when flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A loop of raylib calls and nothing else, over calls recorded beforehand.</summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private static readonly Camera3D AnyCamera = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective);

        private readonly TextPainter _font = new(TextPainter.Rasterise());

        /// <summary>Replays the recorded frames, timing each; returns the pixels of frame <paramref name="readFrame"/>, or null for none (-1).</summary>
        public byte[]? Replay(SceneRecording recording, List<double> times, int readFrame)
        {
            // Each instanced call gets its own matrix array, made before the loop as raylib's instancing example makes
            // its, and each text its own UTF-8 bytes, as a program drawing a fixed text would hold them.
            var frames = new List<(SceneCall[] Calls, Matrix4x4[][] Batches, byte[][] Texts)>(recording.FrameCount);
            for (int i = 0; i < recording.FrameCount; i++)
            {
                var calls = recording.CallsOf(i).ToArray();
                frames.Add((calls,
                    [.. calls.Where(call => call.Kind == SceneCallKind.Instanced).Select(call => recording.ModelsOf(call).ToArray())],
                    [.. calls.Where(call => call.Kind == SceneCallKind.Text).Select(call => Encoding.UTF8.GetBytes(call.Text + "\0"))]));
            }
            var font = _font.Font;
            byte[]? pixels = null;
            for (int i = 0; i < frames.Count; i++)
            {
                var (calls, batches, texts) = frames[i];
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                int batch = 0, text = 0;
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
                        case SceneCallKind.ColorMask:
                            Rlgl.ColorMask(call.Writes, call.Writes, call.Writes, call.Writes);
                            break;
                        case SceneCallKind.End3D:
                            Raylib.EndMode3D();
                            break;
                        case SceneCallKind.Text:
                            fixed (byte* utf8 = texts[text++]) Raylib.DrawTextEx(font, (sbyte*)utf8, call.Position, call.Size, 0f, call.Color);
                            break;
                        case SceneCallKind.Box:
                            Raylib.DrawRectangleRec(call.Box, call.Color);
                            break;
                        case SceneCallKind.RoundedBox:
                            Raylib.DrawRectangleRounded(call.Box, call.Roundness, call.Segments, call.Color);
                            break;
                    }
                }
                if (i == readFrame) pixels = ScreenPixels();
                Raylib.EndDrawing();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return pixels;
        }

        public void Dispose() => _font.Dispose();
    }
}
