using System.Numerics;
using Velmora.Feel;
using Velmora.GameStream;
using Velmora.Levels;
using Velmora.Levels.Endings;
using Velmora.Levels.Endings.BasketEnding;
using Velmora.Platform.Input;
using Velmora.Platform.Physics;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Autoplay;

/// <summary>How the autoplay plays: a finger on the touch screen, or the keyboard's actions.</summary>
internal enum PlayInput { Touch, Keys }

/// <summary>
/// Plays a run the way a person would, through the touch screen: it presses Play, keeps a finger
/// down to steer along the planner's line, taps the meter before a simple ending, and flicks each
/// pizza at a target of a basket or boss ending. What it sees reaches its finger
/// <see cref="Skill.ReactionSeconds"/> later, and where the finger lands is off by the skill's errors.
/// On the keyboard it plays the same line by actions alone: confirm for Play and the meter, the steer
/// axis held towards the line, and a throw aside towards the target's side.
/// </summary>
internal sealed class AutoPlayer : ITouchSource
{
    private const int SteeringFinger = 0;
    private const float FrameSeconds = 1f / 60f;
    private const int MenuWaitFrames = 10;
    private const int TapDownFrames = 2;
    private const int FlickFrames = 4;
    // The steering error drifts: a new offset is drawn this often.
    private const float SteeringErrorSeconds = 0.5f;
    // Where the finger goes down, as a share of the screen's height: low, over the track, below the HUD.
    private const float SteeringHeight = 0.3f;
    private const float ShortestFlick = 0.05f;
    // On the keyboard a steering key is held while the runner is further than this from the line, in units.
    private const float KeySteeringSlack = 0.2f;

    private readonly World _world;
    private readonly Skill _skill;
    private readonly Random _random;
    private readonly SteeringPlanner _planner;
    private readonly Queue<float> _steeringIntents = new();
    private readonly int _reactionFrames;
    private int _frame;
    private bool _fingerDown;
    private Vector2 _fingerAt;
    private float _runnerXAtTouch;
    private float _steeringError;
    private float _keyIntent;
    private int _nextErrorFrame;
    private int _nextTapFrame = -1;
    private int _tapUpFrame;
    private Flick? _flick;
    // Pizzas the ending has thrown, and how many it must have thrown before the next flick: a pizza the runner
    // picks up during the ending puts the stack's count back up, so the count cannot tell a throw happened.
    private int _throws;
    private int _throwsBeforeNextFlick = -1;
    private int _nextFlickFrame = -1;

    private readonly PlayInput _input;
    private ActionFrame _actions;

    public AutoPlayer(World world, Skill skill, int seed, PlayInput input = PlayInput.Touch)
    {
        _world = world;
        _input = input;
        _skill = skill;
        _random = new Random(seed);
        _planner = new SteeringPlanner(skill.LookAheadUnits, skill.Foresight);
        _reactionFrames = (int)MathF.Round(skill.ReactionSeconds / FrameSeconds);
        GameSignals.Of(world).PizzaThrown += _ => _throws++;
    }

    private sealed record Flick(Vector2 From, Vector2 To)
    {
        public int Frame { get; set; }
    }

    public ActionFrame ReadActions() => _actions;

    public void ReadTouches(List<Touch> touches)
    {
        _frame++;
        _actions = default;
        var flow = _world.Services.Get<GameFlow>();
        var levels = _world.Services.Get<LevelManager>();
        if (flow?.ActiveState is not { } state || levels?.CurrentLevel is not { } level) return;
        switch (state.StateName)
        {
            case GameStates.InMenu:
                PressPlay(touches);
                break;
            case GameStates.InGame:
                Steer(touches, levels, level);
                break;
            case GameStates.BeforeSimpleEndingState:
                TapMeter(touches);
                break;
            case GameStates.Ending:
                if (!Lift(touches) && level.Ending is SwipeThrowEnding swipeEnding && swipeEnding.EndState == EndState.Win)
                    FlickAtTargets(touches, flow, levels, level);
                break;
        }
    }

    private Vector2 Screen => new(_world.ScreenWidth, _world.ScreenHeight);

    private void PressPlay(List<Touch> touches)
    {
        if (_frame < MenuWaitFrames) return;
        if (_input == PlayInput.Keys)
        {
            if (_frame % 2 == 0) _actions = new ActionFrame(0f, InputActions.Confirm);
            return;
        }
        var play = _world.Roots.FirstOrDefault(root => root.Name == "UI")?.FindDescendant("MenuScreen/PlayButton")?.GetComponent<ScreenRect>();
        if (play is null) return;
        var rect = play.GetScreenRectangle();
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        touches.Add(new Touch(SteeringFinger, centre, _fingerDown ? TouchPhase.Ended : TouchPhase.Began));
        _fingerDown = !_fingerDown;
    }

    private void Steer(List<Touch> touches, LevelManager levels, Level level)
    {
        var runner = levels.Player.PlayerMover;
        var position = runner.Rigidbody.Position;
        if (!_fingerDown && _input == PlayInput.Touch)
        {
            _fingerDown = true;
            _fingerAt = new Vector2(Screen.X / 2f, Screen.Y * SteeringHeight);
            _runnerXAtTouch = position.X;
            _steeringIntents.Clear();
            touches.Add(new Touch(SteeringFinger, _fingerAt, TouchPhase.Began));
            return;
        }

        float speed = MathF.Max(runner.Rigidbody.Velocity.Z, 1f);
        float reactionUnits = speed * _skill.ReactionSeconds;
        // Lead the line by about the time the runner takes to close most of a gap.
        float leadUnits = speed * 1.5f / runner.VelocityCoef;
        if (_frame >= _nextErrorFrame)
        {
            _steeringError = Gaussian() * _skill.SteeringError;
            _nextErrorFrame = _frame + (int)(SteeringErrorSeconds / FrameSeconds);
        }
        float aim = _planner.Plan(level, levels.Player.PizzaStack, position, speed, reactionUnits, leadUnits) + _steeringError;
        _steeringIntents.Enqueue(Math.Clamp(aim, -SteeringPlanner.LaneLimit, SteeringPlanner.LaneLimit));

        if (_input == PlayInput.Keys)
        {
            if (_steeringIntents.Count > _reactionFrames) _keyIntent = _steeringIntents.Dequeue();
            float gap = _keyIntent - position.X;
            _actions = new ActionFrame(MathF.Abs(gap) > KeySteeringSlack ? MathF.Sign(gap) : 0f, InputActions.None);
            return;
        }
        var previous = _fingerAt;
        if (_steeringIntents.Count > _reactionFrames)
        {
            float intent = _steeringIntents.Dequeue();
            float x = Screen.X / 2f + (intent - _runnerXAtTouch) / runner.SideMovementLength * Screen.X;
            _fingerAt = _fingerAt with { X = Math.Clamp(x, 0f, Screen.X - 1f) };
        }
        touches.Add(new Touch(SteeringFinger, _fingerAt, _fingerAt == previous ? TouchPhase.Stationary : TouchPhase.Moved));
    }

    /// <summary>Lifts the steering finger if it is down; true when it did so in this frame.</summary>
    private bool Lift(List<Touch> touches)
    {
        if (!_fingerDown || _flick is not null) return false;
        touches.Add(new Touch(SteeringFinger, _fingerAt, TouchPhase.Ended));
        _fingerDown = false;
        return true;
    }

    private void TapMeter(List<Touch> touches)
    {
        if (_input == PlayInput.Keys)
        {
            if (_skill.TapsPerSecond <= 0f) return;
            if (_nextTapFrame < 0) _nextTapFrame = _frame + _reactionFrames;
            if (_frame < _nextTapFrame) return;
            _actions = new ActionFrame(0f, InputActions.Confirm);
            _nextTapFrame = _frame + Math.Max(1, (int)MathF.Round((1f + 0.2f * Gaussian()) / _skill.TapsPerSecond / FrameSeconds));
            return;
        }
        var at = new Vector2(Screen.X / 2f, Screen.Y * SteeringHeight);
        if (_fingerDown && _frame < _tapUpFrame)
        {
            touches.Add(new Touch(SteeringFinger, at, TouchPhase.Stationary));
            return;
        }
        // The end of a tap, or the steering finger leaving the screen for the meter.
        if (Lift(touches) || _skill.TapsPerSecond <= 0f) return;
        if (_nextTapFrame < 0) _nextTapFrame = _frame + _reactionFrames;
        if (_frame < _nextTapFrame) return;
        _fingerAt = at;
        _fingerDown = true;
        touches.Add(new Touch(SteeringFinger, at, TouchPhase.Began));
        _tapUpFrame = _frame + TapDownFrames;
        // People tap unevenly; the rate is kept on average.
        float interval = (1f + 0.2f * Gaussian()) / _skill.TapsPerSecond;
        _nextTapFrame = _frame + Math.Max(TapDownFrames + 1, (int)MathF.Round(interval / FrameSeconds));
    }

    private void FlickAtTargets(List<Touch> touches, GameFlow flow, LevelManager levels, Level level)
    {
        var stack = levels.Player.PizzaStack.Pizzas;
        if (_flick is { } flick)
        {
            flick.Frame++;
            float share = (float)flick.Frame / FlickFrames;
            var phase = flick.Frame >= FlickFrames ? TouchPhase.Ended : TouchPhase.Moved;
            touches.Add(new Touch(SteeringFinger, Vector2.Lerp(flick.From, flick.To, share), phase));
            if (phase == TouchPhase.Ended)
            {
                _flick = null;
                _fingerDown = false;
                _throwsBeforeNextFlick = _throws + 1;
            }
            return;
        }
        if (stack.Count == 0) return;
        // The first flick waits for the prompt; later ones for the last pizza to leave, then a reaction.
        if (_throwsBeforeNextFlick < 0)
        {
            if ((flow.GetState(GameStates.Ending) as EndingState)?.BossAndBasketEndingUI is not { ActiveInHierarchy: true }) return;
            _throwsBeforeNextFlick = _throws;
        }
        if (_throws < _throwsBeforeNextFlick) return;
        if (_nextFlickFrame < 0) _nextFlickFrame = _frame + _reactionFrames;
        if (_frame < _nextFlickFrame) return;
        _nextFlickFrame = -1;

        var aim = AimAt(stack.Peek(), level);
        if (_input == PlayInput.Keys)
        {
            // The keyboard throws straight up or aside by a fixed share: it takes the one nearest the aim.
            float aside = MathF.Abs(aim.X) > SwipeReader.ActionSwipe.X / 2f ? MathF.Sign(aim.X) : 0f;
            _actions = new ActionFrame(aside, InputActions.Throw);
            _throwsBeforeNextFlick = _throws + 1;
            return;
        }
        // A person flicks forward and up: a target that asks for a pull downwards gets the shortest upward flick instead.
        aim.Y = MathF.Max(aim.Y, ShortestFlick);
        var swipe = aim + new Vector2(Gaussian(), Gaussian()) * _skill.FlickError;
        var from = new Vector2(Screen.X / 2f, Screen.Y * (swipe.Y >= 0f ? 0.25f : 0.75f));
        _flick = new Flick(from, from + swipe * Screen);
        _fingerDown = true;
        touches.Add(new Touch(SteeringFinger, from, TouchPhase.Began));
    }

    /// <summary>The swipe, in viewport units, that throws the top pizza into the middle of the easiest target.</summary>
    private static Vector2 AimAt(Levels.PickUps.Pizza pizza, Level level)
    {
        var launch = pizza.Transform.Position;
        float mass = pizza.Rigidbody.Mass;
        float releaseSeconds = (FlickFrames - 1) * FrameSeconds;
        Vector2 best = new(0f, 0.3f);
        float bestEffort = float.PositiveInfinity;
        foreach (var target in level.GameObject.GetComponentsInActiveDescendants<TargetRewardZone>())
        {
            if (target.GetComponent<BoxCollider>() is not { } collider) continue;
            var centre = target.Transform.TransformPoint(collider.Center);
            if (target.GameObject.GetComponentInParent<Levels.Obstacles.ObstacleMover>() is { } mover)
            {
                // Where the target will be when the pizza gets there; the flight depends on that place in turn.
                var offset = centre - mover.Transform.Position;
                for (int pass = 0; pass < 2; pass++)
                    centre = mover.PositionAfter(releaseSeconds + Throws.FlightSeconds(launch.Z, centre.Z, mass)) + offset;
            }
            var swipe = Throws.SwipeThrough(launch, centre, mass);
            float effort = MathF.Abs(swipe.X) + MathF.Abs(swipe.Y);
            if (effort < bestEffort)
            {
                bestEffort = effort;
                best = swipe;
            }
        }
        return best;
    }

    private float Gaussian()
    {
        double u = 1.0 - _random.NextDouble();
        double v = _random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
