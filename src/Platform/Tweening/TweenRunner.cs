namespace Velmora.Platform.Tweening;

/// <summary>The world's running tweens, advanced once per frame; ended ones are dropped.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Advance(float deltaTime)
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive) tween.Advance(deltaTime);
            if (tween.IsActive) _tweens[kept++] = tween;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
