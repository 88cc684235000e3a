/*
 * Opens plain raylib windows that serve as baselines for the game's start time and memory use. One
 * routine draws a single cleared frame and exits; the other holds a font and a given number of
 * meshes while it draws them repeatedly. Each opens and closes its own window, so neither relies
 * on the other.
 */
using Raylib_cs;

namespace Velmora.Desktop.Benchmark;

/// <summary>The least a raylib program does before its first frame is seen: the peer of the game's start.</summary>
internal static class BareWindow
{
    public static void DrawOneFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velmora bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
    }

    /// <summary>The peer of the game's memory: the game's window, font and as many meshes, drawn at its frame rate.</summary>
    public static void DrawMeshesAndTexts(int meshCount, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Velmora bare scene");
        Raylib.SetTargetFPS(60);
        // 95 codepoints from 32 to 126 and 96 from 160 to 255, 191 in all.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf"), 96, codepoints, codepoints.Length);
        var material = Raylib.LoadMaterialDefault();
        var meshes = new Mesh[meshCount];
        // Each cube is generated and uploaded separately, even when heights (1, 2, 3, repeating)
        // match, so memory grows with meshCount.
        for (int i = 0; i < meshCount; i++) meshes[i] = Raylib.GenMeshCube(1f, 1f + i % 3, 1f);
        var camera = new Camera3D(new System.Numerics.Vector3(0f, 8f, -12f), new System.Numerics.Vector3(0f, 0f, 20f), System.Numerics.Vector3.UnitY, 60f, CameraProjection.Perspective);
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < meshCount; i++)
                Raylib.DrawMesh(meshes[i], material, System.Numerics.Matrix4x4.Transpose(System.Numerics.Matrix4x4.CreateTranslation(i % 6 - 2.5f, 0f, i / 6 * 3f)));
            // Text is drawn after leaving 3D mode, in screen coordinates.
            Raylib.EndMode3D();
            Raylib.DrawTextEx(font, "Level 1", new System.Numerics.Vector2(20f, 20f), 32f, 0f, Color.White);
            Raylib.EndDrawing();
        }
        // GPU resources are released while the window's graphics context still exists.
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
    }
}
