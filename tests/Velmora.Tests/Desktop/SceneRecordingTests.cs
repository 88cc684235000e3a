/*
 * Checks that a scene recording stores copies of what it is given, split by frame. One test
 * records two frames through the same model array, then reads the calls back with CallsOf and the
 * matrices of each instanced call with ModelsOf.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Benchmark;

namespace Velmora.Tests.Desktop;

public sealed class SceneRecordingTests
{
    [Fact]
    public void Each_frame_keeps_its_own_calls_and_instanced_models_even_when_the_game_reuses_its_array()
    {
        var recording = new SceneRecording();
        var models = new Matrix4x4[4];
        // Past its first capacity, so a frame's models survive the buffer growing under them.
        var many = Enumerable.Range(0, 20000).Select(i => Matrix4x4.CreateTranslation(i, 0f, 0f)).ToArray();

        recording.StartFrame();
        recording.ClearBackground(Color.Black);
        models[0] = Matrix4x4.CreateTranslation(1f, 0f, 0f);
        models[1] = Matrix4x4.CreateTranslation(2f, 0f, 0f);
        // The array has four slots but the count is 2, so only the first two may come back.
        recording.Instanced(default, default, Color.White, models, 2);
        recording.StartFrame();
        // Overwrites a slot the first frame has already drawn from; had the recording kept a
        // reference, frame 0 would now read 9 instead of 1.
        models[0] = Matrix4x4.CreateTranslation(9f, 0f, 0f);
        recording.Instanced(default, default, Color.Red, models, 1);
        // Twenty thousand matrices in the same frame as a single one also check that each call
        // finds its own range.
        recording.Instanced(default, default, Color.Red, many, many.Length);
        recording.DepthMask(false);

        Assert.Equal(2, recording.FrameCount);
        var first = recording.CallsOf(0).ToArray();
        Assert.Equal([SceneCallKind.ClearBackground, SceneCallKind.Instanced], first.Select(call => call.Kind));
        Assert.Equal([1f, 2f], recording.ModelsOf(first[1]).ToArray().Select(model => model.Translation.X));
        var second = recording.CallsOf(1).ToArray();
        Assert.Equal([SceneCallKind.Instanced, SceneCallKind.Instanced, SceneCallKind.DepthMask], second.Select(call => call.Kind));
        Assert.Equal(9f, recording.ModelsOf(second[0])[0].Translation.X);
        Assert.Equal(many, recording.ModelsOf(second[1]).ToArray());

        recording.Clear();
        Assert.Equal(0, recording.FrameCount);
    }
}
