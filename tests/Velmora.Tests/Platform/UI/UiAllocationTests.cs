/*
 * Checks that a UI frame costs no managed memory once warm: a world with one menu screen steps
 * through scripted taps while its draw items are collected and a point is tested, first uncounted,
 * then under the thread's allocation count.
 */
using System.Numerics;
using Velmora.Platform.Animation;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using static Velmora.Tests.Platform.UI.UiFixture;

namespace Velmora.Tests.Platform.UI;

public sealed class UiAllocationTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Frames_with_taps_drawing_and_a_showing_screen_allocate_nothing()
    {
        var touches = new ScriptedTouches();
        _world.Input.Source = touches;
        var screen = _world.Canvas("Menu").Box("Screen", 600, 400);
        screen.AddComponent<CanvasGroup>();
        var animator = screen.AddComponent<Animator>();
        animator.Parameters = ["IsShow"];
        screen.AddComponent<ShowAnimation>().Parameter = "IsShow";
        screen.Filled(1);
        screen.Box("Title", 400, 80, y: 100).AddComponent<Text>().Value = "Velmora";
        var play = screen.Box("Play", 200, 80);
        play.Filled(2);
        int clicks = 0;
        play.AddComponent<Button>().OnClick += () => clicks++;
        animator.SetBool("IsShow", true);

        // Built once up front, since an array made for each queued frame would itself count
        // against the zero.
        Touch[] press = [Began(640, 360)], release = [Ended(640, 360)];
        var items = new List<UiDrawItem>();
        void RunFrames()
        {
            for (int i = 0; i < 20; i++)
            {
                touches.Queue(i % 2 == 0 ? press : release);
                _world.Step(1f / 60f);
                _world.Ui.CollectDrawItems(items);
                _world.Ui.IsOverBlockingUi(new Vector2(640, 360));
            }
        }

        // An uncounted pass takes the one-time costs, such as compiling the code and growing the
        // list.
        RunFrames();
        long allocated = ThreadAllocations.Of(RunFrames);

        // Ten press and release pairs a pass, over two passes, make 20.
        Assert.Equal(20, clicks);
        Assert.Equal(3, items.Count);
        Assert.Equal(0, allocated);
    }
}
