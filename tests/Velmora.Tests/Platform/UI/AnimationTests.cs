/*
 * Tests the Animator's bool parameters and the ShowAnimation driven by one of them. The
 * constructor routes log warnings into a list that the tests can inspect, and Dispose removes that
 * sink again before it disposes the world. The sink is set through a static call, so leaving it in
 * place would keep sending later messages to a finished test.
 */
using System.Numerics;
using Velmora.Platform.Animation;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using static Velmora.Tests.Platform.UI.UiFixture;

namespace Velmora.Tests.Platform.UI;

public sealed class AnimationTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _warnings = new();

    public AnimationTests() => Log.SetSink((level, message) =>
    {
        if (level == LogLevel.Warning) _warnings.Add(message);
    });

    public void Dispose()
    {
        Log.SetSink(null);
        _world.Dispose();
    }

    private Animator AnimatorWith(GameObject gameObject, params string[] parameters)
    {
        var animator = gameObject.AddComponent<Animator>();
        animator.Parameters = parameters.ToList();
        return animator;
    }

    [Fact]
    public void Animator_keeps_declared_bools_and_warns_once_per_undeclared_name()
    {
        // IsRuning is deliberately undeclared. It is set twice and read once but warns a single
        // time, and reading Dance warns too, so Assert.Collection expects exactly two warnings in
        // that order.
        var animator = AnimatorWith(_world.CreateObject("Runner"), "IsRunning", "IsShow");

        animator.SetBool("IsRunning", true);
        animator.SetBool("IsRuning", true);
        animator.SetBool("IsRuning", false);

        Assert.True(animator.GetBool("IsRunning"));
        Assert.False(animator.GetBool("IsShow"));
        Assert.False(animator.GetBool("IsRuning"));
        Assert.False(animator.GetBool("Dance"));
        Assert.Collection(_warnings,
            warning => Assert.Contains("'IsRuning'", warning),
            warning => Assert.Contains("'Dance'", warning));
    }

    [Fact]
    public void Show_animation_eases_in_on_unscaled_time_and_snaps_back_when_the_bool_goes_false()
    {
        var screen = _world.Canvas("Menu").Box("WinScreen", 600, 400);
        var group = screen.AddComponent<CanvasGroup>();
        var animator = AnimatorWith(screen, "IsShow");
        screen.AddComponent<ShowAnimation>().Parameter = "IsShow";
        // With scaled time stopped, any progress in the steps below has to come from unscaled
        // time.
        _world.TimeScale = 0f;
        void AssertPose(float alpha, float scale)
        {
            Assert.Equal(alpha, group.Alpha, 1e-4f);
            Assert.Equal(new Vector3(scale, scale, 1f), screen.Transform.LocalScale);
        }

        // The hidden pose must hold before a frame has run, or the screen would flash up at full
        // size.
        AssertPose(0f, ShowAnimation.HiddenScale);
        animator.SetBool("IsShow", true);
        _world.Step(0.1f);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        Assert.InRange(screen.Transform.LocalScale.X, ShowAnimation.HiddenScale + 0.01f, 0.999f);
        // Brings the total to 0.25 s, by which the pose is complete. The next step checks that it
        // does not overshoot.
        _world.Step(0.15f);
        AssertPose(1f, 1f);
        _world.Step(0.1f);
        AssertPose(1f, 1f);

        animator.SetBool("IsShow", false);
        // One short frame is enough, since hiding has no easing.
        _world.Step(0.02f);
        AssertPose(0f, ShowAnimation.HiddenScale);

        // After StopPlayback the bool no longer moves the pose, even over 0.3 s, longer than the
        // full show took above.
        animator.StopPlayback();
        animator.SetBool("IsShow", true);
        _world.Step(0.3f);
        AssertPose(0f, ShowAnimation.HiddenScale);
    }
}
