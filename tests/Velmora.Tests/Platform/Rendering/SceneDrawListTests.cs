/*
 * Checks what a SceneDrawList gathers from a world: the camera's view, mesh draws with their
 * matrices, world texts with their faded colours, and the theme. Each test builds a small scene,
 * adds a camera, calls Collect and reads the list's properties. No test steps the world, so
 * Collect must read transforms and components as they stand at the call. The list is reused
 * between calls, so a value from an earlier Collect has to be saved before the next one.
 */
using System.Numerics;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;

namespace Velmora.Tests.Platform.Rendering;

public sealed class SceneDrawListTests : IDisposable
{
    /// <summary>
    /// The projection test repeats this screen size in its pixel sums, so the two must change
    /// together.
    /// </summary>
    private readonly World _world = new() { ScreenWidth = 1280, ScreenHeight = 720 };
    private readonly SceneDrawList _frame = new();

    public void Dispose() => _world.Dispose();

    private Camera AddCamera(Vector3 position, Quaternion rotation)
    {
        var gameObject = _world.CreateObject("Camera");
        gameObject.Transform.Position = position;
        gameObject.Transform.Rotation = rotation;
        return gameObject.AddComponent<Camera>();
    }

    [Fact]
    public void A_mesh_draws_its_unit_shape_sized_scaled_turned_and_offset_as_its_transform_says()
    {
        AddCamera(Vector3.Zero, Quaternion.Identity);
        var box = _world.CreateObject("Box");
        box.Transform.Position = new Vector3(1f, 2f, 10f);
        box.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Size = new Vector3(1f, 3f, 0.5f);
        // The quarter turn swings the offset's z of 1 onto +x, so the shape's centre lands at (2,
        // 2.5, 10).
        renderer.Offset = new Vector3(0f, 0.5f, 1f);
        renderer.Color = new Color(10, 20, 30);

        _frame.Collect(_world);

        var draw = Assert.Single(_frame.Meshes);
        Assert.Equal((MeshShape.Box, renderer.Color), (draw.Shape, draw.Color));
        // The unit shape's centre sits at the offset point; its +z face, half a unit out, after size 0.5 and a
        // quarter turn to the right, lies a quarter unit further along +x.
        Near(box.Transform.TransformPoint(renderer.Offset), Vector3.Transform(Vector3.Zero, draw.Model));
        Near(box.Transform.TransformPoint(renderer.Offset) + new Vector3(0.25f, 0f, 0f), Vector3.Transform(new Vector3(0f, 0f, 0.5f), draw.Model));
        // The top face is half a unit up, times size 3 and scale 1, which is 1.5. A turn about the
        // vertical leaves it there.
        Near(box.Transform.TransformPoint(renderer.Offset) + new Vector3(0f, 1.5f, 0f), Vector3.Transform(new Vector3(0f, 0.5f, 0f), draw.Model));
    }

    [Fact]
    public void The_theme_drawn_is_the_first_active_surroundings_and_none_without_one()
    {
        AddCamera(Vector3.Zero, Quaternion.Identity);
        _frame.Collect(_world);
        string without = _frame.Theme;
        // Created before the others but disabled, so being skipped can only come from its state
        // and not from its place in the order.
        var switchedOff = _world.CreateObject("Off").AddComponent<Surroundings>();
        switchedOff.Theme = "Dusk";
        switchedOff.Enabled = false;
        _world.CreateObject("First").AddComponent<Surroundings>().Theme = "Seaside";
        _world.CreateObject("Second").AddComponent<Surroundings>().Theme = "Canyon";

        _frame.Collect(_world);

        Assert.Equal(("", "Seaside"), (without, _frame.Theme));
    }

    /// <summary>
    /// The points are given in the camera's own space, so z is the depth ahead of it and must come
    /// back as the screen point's z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 7f)]
    [InlineData(-6f, 4f, 30f)]
    public void The_views_matrices_put_a_point_on_the_pixel_the_camera_projects_it_to(float x, float y, float z)
    {
        var camera = AddCamera(new Vector3(0.5f, 5f, -3f), Rotation.Euler(20f, 10f, 0f));
        _frame.Collect(_world);
        var view = _frame.View!.Value;
        var point = camera.Transform.Position + Vector3.Transform(new Vector3(x, y, z), camera.Transform.Rotation);

        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection. Dividing by W then gives coordinates from -1 to 1.
        var clip = Vector4.Transform(new Vector4(point, 1f), view.ViewMatrix * view.ProjectionMatrix(1280f / 720f));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var screen = view.WorldToScreenPoint(point, 1280, 720);

        // Maps -1..1 onto 0..1280, so 0 falls on pixel 640. The height is mapped without a flip,
        // so screen y grows upwards.
        Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * 1280f, 0.01f);
        Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * 720f, 0.01f);
        Assert.Equal(z, screen.Z, 1e-3f);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Without_an_active_camera_nothing_is_drawn_and_hidden_things_are_left_out()
    {
        _world.CreateObject("Box").AddComponent<MeshRenderer>();
        _frame.Collect(_world);
        Assert.Null(_frame.View);
        Assert.Empty(_frame.Meshes);

        AddCamera(Vector3.Zero, Quaternion.Identity);
        _world.CreateObject("Hidden").AddComponent<MeshRenderer>().Enabled = false;
        _world.CreateObject("Label").AddComponent<WorldText>().Value = "x2";
        _world.CreateObject("Blank").AddComponent<WorldText>();
        _frame.Collect(_world);
        // Only the first box and the "x2" label remain: the disabled renderer and the text with no
        // value are left out.
        Assert.Single(_frame.Meshes);
        Assert.Equal("x2", Assert.Single(_frame.Texts).Text);
    }

    [Fact]
    public void World_texts_fade_with_distance_and_dim_behind_a_shape_in_front_of_them()
    {
        AddCamera(Vector3.Zero, Quaternion.Identity);
        var wall = _world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(5f, 0f, 10f);
        // Centred on (5, 0, 10), the wall spans heights -1.5 to 1.5 and depths 9.5 to 10.5. The
        // label at height 1.7 clears its top and stays opaque, while the one at depth 15 stands
        // behind it and must dim.
        wall.AddComponent<MeshRenderer>().Size = new Vector3(3f, 3f, 1f);
        void Label(string text, Vector3 position)
        {
            var label = _world.CreateObject(text);
            label.Transform.Position = position;
            label.AddComponent<WorldText>().Value = text;
        }
        Label("near", new Vector3(0f, 0f, 10f));
        Label("behind", new Vector3(5f, 0f, 15f));
        Label("on top", new Vector3(5f, 1.7f, 10f));
        // Halfway between the two distances an even fade leaves about 127 of 255, and the range
        // checked below allows some play around that.
        Label("far", new Vector3(0f, 0f, 0.5f * (SceneDrawList.TextFadeDistance + SceneDrawList.TextGoneDistance)));
        // A text past the gone distance is still collected, with alpha 0. The lookup by name below
        // would throw if it were dropped.
        Label("gone", new Vector3(0f, 0f, SceneDrawList.TextGoneDistance + 1f));

        _frame.Collect(_world);

        var alpha = _frame.Texts.ToDictionary(text => text.Text, text => text.Color.A);
        Assert.Equal(255, alpha["near"]);
        Assert.Equal(255, alpha["on top"]);
        Assert.InRange(alpha["behind"], 1, 80);
        Assert.InRange(alpha["far"], 100, 155);
        Assert.Equal(0, alpha["gone"]);
    }

    /// <summary>
    /// Compares by distance, since the matrix products carry rounding errors that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
