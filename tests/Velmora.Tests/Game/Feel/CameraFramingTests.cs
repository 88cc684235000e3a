/*
 * Checks what the camera shows in a real game session, by collecting a SceneDrawList after
 * stepping the world and projecting points through the view it holds. One test grows the pizza
 * stack step by step and looks at single points: the stack's top, the next obstacle and the road
 * ahead. The other lets an AutoPlayer finish a level and looks at the meshes drawn in each frame
 * of the ending. Collecting must follow the step, since the view is read from the draw list and
 * not from the camera's transform.
 */
using System.Numerics;
using Velmora.Autoplay;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings.SimpleEnding;
using Velmora.Levels.PickUps;
using Velmora.Platform.Hosting;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Replays;

namespace Velmora.Tests.Game.Feel;

public sealed class CameraFramingTests : IDisposable
{
    // The HUD's top bar covers about this share of the screen's height.
    private const float TopBarShare = 0.12f;

    private readonly GameSession _session = GameSession.Start(GameStartup.Game, dataDirectory: null, randomSeed: 1);

    public void Dispose() => _session.Dispose();

    private World World => _session.World;

    [Fact]
    public void At_every_stack_height_the_top_pizza_the_next_obstacle_and_the_road_beyond_the_stack_stay_in_view()
    {
        World.Step(1f / 60f);
        var manager = World.Services.Get<LevelManager>()!;
        var stack = manager.Player.PizzaStack;
        var level = manager.CurrentLevel!;
        var runner = manager.Player.Transform.Position;
        // The nearest obstacle ahead is the one with the smallest Z beyond the runner's. MinBy
        // throws on an empty sequence of Vector3, so the level needs at least one obstacle in
        // front of the start.
        var obstacle = level.Obstacles.Select(o => o.Transform.Position).Where(p => p.Z > runner.Z).MinBy(p => p.Z);
        var template = level.Pizzas[0].GameObject;
        var frame = new SceneDrawList();
        var cameraTransform = Camera.Main(World)!.Transform;
        // These are copied values, so the check after the loop can tell whether framing the stack
        // moved the camera object itself; only the collected view may change.
        var placedAt = (cameraTransform.Position, cameraTransform.Rotation);

        for (int height = 0; height <= stack.MaxPizzasCount; height++)
        {
            while (stack.Pizzas.Count < height) World.Invoke(() => stack.AddPizza(World.Instantiate(template).GetComponent<Velmora.Levels.PickUps.Pizza>()!));
            // Two seconds of frames give the view time to settle at the new stack height before it
            // is measured.
            for (int i = 0; i < 120; i++) World.Step(1f / 60f);
            frame.Collect(World);
            var view = frame.View!.Value;

            var top = Screen(view, stack.TopOfStack);
            Assert.True(InView(top, topShare: TopBarShare), $"{height} pizzas: the top shows at {top}");
            Assert.True(InView(Screen(view, obstacle)), $"{height} pizzas: the next obstacle shows at {Screen(view, obstacle)}");
            // The road the view aims at shows above the stack's top, so the column does not cover it.
            var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
            // Follows the view's forward ray down to the runner's height. From 6 units above with
            // a forward Y of -0.5, that is 12 units along the ray. The view must look downwards,
            // since a forward Y of zero or more gives no ground point ahead.
            var aim = view.Position + forward * ((view.Position.Y - runner.Y) / -forward.Y);
            var road = Screen(view, aim);
            Assert.True(road.Y > top.Y, $"{height} pizzas: the road ahead shows at {road.Y}, under the top at {top.Y}");
            Assert.InRange(aim.Z - runner.Z, 5f, 40f);
        }
        Assert.Equal(placedAt, (cameraTransform.Position, cameraTransform.Rotation));
    }

    private Vector3 Screen(in CameraView view, Vector3 point) => view.WorldToScreenPoint(point, World.ScreenWidth, World.ScreenHeight);

    /// <summary>
    /// Depth is checked because a point behind the view can still project to X and Y inside the
    /// screen. Y grows upwards, so the top bar lowers the upper limit: on a screen 720 high, a
    /// share of 0.12 leaves 633.6.
    /// </summary>
    private bool InView(Vector3 screen, float topShare = 0f) =>
        screen.Z > 0f && screen.X >= 0f && screen.X <= World.ScreenWidth && screen.Y >= 0f && screen.Y <= World.ScreenHeight * (1f - topShare);

    /// <summary>Seen at a readable size: in front of the view, inside the screen, and at least this many pixels to a unit.</summary>
    private const float ReadablePixelsPerUnit = 4f;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void Through_the_simple_endings_glide_every_frame_shows_reward_zones_and_pizzas(int levelIndex)
    {
        using var session = GameSession.Start(RunRecording.StartingAt(GameStartup.Game, seed: 3, levelIndex), dataDirectory: null, randomSeed: 3);
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (1280, 720);
        world.Step(1f / 60f);
        world.Input.Source = new AutoPlayer(world, Skill.Regular, seed: 3);
        var flow = world.Services.Get<GameFlow>()!;
        var frame = new SceneDrawList();
        int glideFrames = 0;
        // The frame limit ends a run that gets stuck, which then fails at the check for Win
        // instead of looping forever.
        while (flow.ActiveState!.StateName is not (GameStates.Win or GameStates.Lose) && world.FrameCount < 5000)
        {
            world.Step(1f / 60f);
            if (flow.ActiveState.StateName != GameStates.Ending) continue;
            glideFrames++;
            frame.Collect(world);
            var view = frame.View!.Value;
            // Tests a mesh by its origin alone, against the 1280 by 720 screen set above. At that
            // height, 4 pixels to a unit means the view spans at most 180 units from top to bottom
            // at the mesh's depth.
            bool Readable(MeshDraw mesh)
            {
                var screen = view.WorldToScreenPoint(mesh.Model.Translation, 1280, 720);
                return screen.Z > view.NearClip && screen.X is >= 0f and <= 1280f && screen.Y is >= 0f and <= 720f
                    && view.PixelsPerWorldUnitAt(screen.Z, 720) >= ReadablePixelsPerUnit;
            }
            var shown = frame.Meshes.Where(Readable).Select(mesh => mesh.Source?.GameObject).ToList();
            // The zone is searched for up the parents, as the drawn shape may be a child of it; a
            // pizza must carry its component on the drawn object.
            Assert.True(shown.Any(shape => shape?.GetComponentInParent<SimpleRewardZone>() is not null), $"frame {world.FrameCount}: no zone in view from {view.Position}");
            Assert.True(shown.Any(shape => shape?.GetComponent<Pizza>() is not null), $"frame {world.FrameCount}: no pizza in view from {view.Position}");
        }

        Assert.Equal(GameStates.Win, flow.ActiveState.StateName);
        // The checks in the loop run only during the ending, so without this count a run with
        // hardly any ending would pass unnoticed.
        Assert.True(glideFrames > 200, $"only {glideFrames} frames of the ending");
    }
}
