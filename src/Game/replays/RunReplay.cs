using System.Numerics;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;

namespace Velmora.Replays;

/// <summary>
/// Plays a recording into a world built from <see cref="RunRecording.Replaying"/>: as each frame begins it
/// hands over that frame's touches, first checking the world against the fingerprint kept for this point
/// of the run. The host steps the world by <see cref="NextFrameSeconds"/> until it is null. Touches are
/// scaled to the world's screen, so only a screen of the recorded size replays to the bit.
/// </summary>
public sealed class RunReplay : ITouchSource
{
    private readonly RunRecording _recording;
    private readonly World _world;
    private int _next;
    private int _choiceCarriedOutBefore = -1;
    private ActionFrame _actions;
    // The end's fingerprint is taken once, where the recording ends: a host may go on running the game after it.
    private bool _endChecked;

    public RunReplay(RunRecording recording, World world)
    {
        _recording = recording;
        _world = world;
    }

    /// <summary>The length of the frame to run next, or null once every recorded frame has run.</summary>
    public float? NextFrameSeconds => _next < _recording.Frames.Count ? _recording.Frames[_next].Seconds : null;

    /// <summary>
    /// Carries out the pause screen's choice that the recorded host carried out before the next frame, with the world
    /// acting, as that host did; a driver calls it between frames, before each step. Once per frame however often it is called.
    /// </summary>
    public void CarryOutChoice(RunControls controls)
    {
        if (_next >= _recording.Frames.Count || _choiceCarriedOutBefore == _next) return;
        _choiceCarriedOutBefore = _next;
        var choice = _recording.Frames[_next].Choice;
        if (choice != PauseChoices.None) _world.Invoke(() => controls.Choose(_world, choice));
    }

    /// <summary>The number of frames after which the world first stood elsewhere than the recorded run; null while it agrees.</summary>
    public int? DivergedAfterFrames { get; private set; }

    public void ReadTouches(List<Touch> touches)
    {
        _actions = default;
        if (_next >= _recording.Frames.Count)
        {
            CheckEnd();
            return;
        }
        // Touches are read first in a frame: the world stands as it did after the frames run so far.
        CheckFingerprint();
        var scale = new Vector2((float)_world.ScreenWidth / _recording.ScreenWidth, (float)_world.ScreenHeight / _recording.ScreenHeight);
        foreach (var touch in _recording.Frames[_next].Touches)
            touches.Add(scale == Vector2.One ? touch : touch with { Position = touch.Position * scale });
        _actions = _recording.Frames[_next].Actions;
        _next++;
    }

    /// <summary>The actions of the frame whose touches were just handed over.</summary>
    public ActionFrame ReadActions() => _actions;

    /// <summary>
    /// Checks the end of the run; call it once <see cref="NextFrameSeconds"/> is null. True when the whole replay
    /// agreed; frames run after the last recorded one do not count.
    /// </summary>
    public bool Verify()
    {
        CheckEnd();
        return DivergedAfterFrames is null;
    }

    private void CheckEnd()
    {
        if (_endChecked) return;
        _endChecked = true;
        CheckFingerprint();
    }

    private void CheckFingerprint()
    {
        if (DivergedAfterFrames is not null || !_recording.Fingerprints.TryGetValue(_next, out ulong expected)) return;
        if (RunFingerprint.Of(_world) != expected) DivergedAfterFrames = _next;
    }
}
