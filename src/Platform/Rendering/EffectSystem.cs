using System.Numerics;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Scene;

namespace Velmora.Platform.Rendering;

/// <summary>How a pulse reshapes what it is drawn on, over its life.</summary>
public enum PulseShape
{
    /// <summary>Flattened and widened, springing back: something landing.</summary>
    Squash,
    /// <summary>Grown all round and back: something hit or counted.</summary>
    Punch,
}

/// <summary>
/// Effects drawn around the game without touching it: pulses, flashes and fades of objects, floating texts,
/// bursts of particles, a shake of the view, and switched-off shapes kept in sight as they sink. They
/// change only what is drawn (never a transform, a collider or a random draw of the game), age with game
/// time, and live in fixed pools, so starting one allocates nothing; when a pool is full the oldest effect
/// of its kind gives way.
/// </summary>
public sealed class EffectSystem
{
    private const int MaxPulses = 64;
    private const int MaxFlashes = 32;
    private const int MaxTexts = 32;
    private const int MaxParticles = 512;
    private const int MaxCounts = 8;
    private const int MaxSinks = 32;
    private const int MaxFades = 64;
    // Counted numbers are drawn from this cache, so counting allocates each text once; it starts over when full.
    private const int MaxCountTexts = 4096;
    private const float ParticleGravity = 9.81f;
    private const float ShakeFrequency = 31f;

    private readonly Pulse[] _pulses = new Pulse[MaxPulses];
    private readonly Flash[] _flashes = new Flash[MaxFlashes];
    private readonly FloatingText[] _texts = new FloatingText[MaxTexts];
    private readonly Particle[] _particles = new Particle[MaxParticles];
    private readonly Count[] _counts = new Count[MaxCounts];
    private readonly Sink[] _sinks = new Sink[MaxSinks];
    private readonly Fade[] _fades = new Fade[MaxFades];
    private readonly Dictionary<(string? Key, int Value), string> _countTexts = new();
    private Localization.Translations? _countTextsFrom;
    private int _countTextsVersion;
    // Effects draw their own numbers, so the game's random sequence stays exactly as it would be without them.
    private readonly RandomSource _random = new(0x5EED);
    private int _pulseCount, _flashCount, _textCount, _particleCount, _countCount, _sinkCount, _fadeCount;
    private float _time;
    private float _shakeUntil, _shakeAmplitude, _shakeDuration;

    private struct Pulse
    {
        public GameObject Target;
        public PulseShape Shape;
        public float Start, Duration, Strength;
    }

    private struct Fade
    {
        public GameObject Target;
        public float Opacity;
    }

    private struct Flash
    {
        public GameObject Target;
        public Color Color;
        public float Start, Duration;
    }

    private struct FloatingText
    {
        public string Text;
        public Vector3 Position;
        public Color Color;
        public float Start, Duration, Height, Rise;
    }

    private struct Count
    {
        public UI.Text Target;
        public int From, To;
        public string? Key;
        public float Start, Duration;
    }

    private struct Sink
    {
        public MeshRenderer Renderer;
        public float Start, Duration, Depth;
    }

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public Quaternion Spin;
        public Color Color;
        public float Start, Duration, Size;
    }

    /// <summary>Reshapes <paramref name="target"/> and everything below it, as drawn, starting <paramref name="delay"/> seconds from now.</summary>
    /// <param name="strength">The largest change of scale, as a share: 0.2 is a fifth.</param>
    public void StartPulse(GameObject target, PulseShape shape, float duration, float strength, float delay = 0f)
    {
        if (duration <= 0f) return;
        ref var pulse = ref _pulses[Claim(ref _pulseCount, MaxPulses, _pulses)];
        pulse = new Pulse { Target = target, Shape = shape, Start = _time + delay, Duration = duration, Strength = strength };
    }

    /// <summary>Tints <paramref name="target"/> and everything below it towards <paramref name="color"/>, fading out over <paramref name="duration"/>.</summary>
    public void StartFlash(GameObject target, Color color, float duration)
    {
        if (duration <= 0f) return;
        ref var flash = ref _flashes[Claim(ref _flashCount, MaxFlashes, _flashes)];
        flash = new Flash { Target = target, Color = color, Start = _time, Duration = duration };
    }

    /// <summary>
    /// Draws <paramref name="target"/> and everything below it at <paramref name="opacity"/> (0 to 1) of its own
    /// opacity until set again; 1 ends the fade, and so does the target leaving the scene or being switched off.
    /// Unlike the other effects a fade is held, not timed, and a new one is refused while the pool is full.
    /// </summary>
    public void SetOpacity(GameObject target, float opacity)
    {
        opacity = float.IsFinite(opacity) ? Math.Clamp(opacity, 0f, 1f) : 1f;
        for (int i = 0; i < _fadeCount; i++)
        {
            if (_fades[i].Target != target) continue;
            if (opacity < 1f) _fades[i].Opacity = opacity;
            else RemoveFade(i);
            return;
        }
        if (opacity < 1f && _fadeCount < MaxFades) _fades[_fadeCount++] = new Fade { Target = target, Opacity = opacity };
    }

    private void RemoveFade(int index)
    {
        _fades[index] = _fades[--_fadeCount];
        _fades[_fadeCount] = default;
    }

    /// <summary>A text that rises <paramref name="rise"/> units from <paramref name="position"/> and fades out.</summary>
    public void ShowFloatingText(string text, Vector3 position, Color color, float height, float rise, float duration)
    {
        if (duration <= 0f || text.Length == 0) return;
        ref var floating = ref _texts[Claim(ref _textCount, MaxTexts, _texts)];
        floating = new FloatingText { Text = text, Position = position, Color = color, Start = _time, Duration = duration, Height = height, Rise = rise };
    }

    /// <summary><paramref name="count"/> small cubes thrown out from <paramref name="position"/>, falling and shrinking away.</summary>
    public void Burst(Vector3 position, Color color, int count, float speed, float size, float duration)
    {
        for (int i = 0; i < count; i++)
        {
            ref var particle = ref _particles[Claim(ref _particleCount, MaxParticles, _particles)];
            var direction = new Vector3(_random.Range(-1f, 1f), _random.Range(0.3f, 1f), _random.Range(-1f, 1f));
            particle = new Particle
            {
                Position = position,
                Velocity = Vector3.Normalize(direction) * speed * _random.Range(0.5f, 1f),
                Spin = Rotation.Euler(_random.Range(0f, 360f), _random.Range(0f, 360f), 0f),
                Color = color,
                Start = _time,
                Duration = duration * _random.Range(0.7f, 1f),
                Size = size,
            };
        }
    }

    /// <summary>
    /// Draws <paramref name="text"/> counting from <paramref name="from"/> up (or down) to <paramref name="to"/>
    /// over <paramref name="duration"/>, the figure put into the text of <paramref name="textKey"/> in the player's language
    /// (the figure alone for none); the text's own value is untouched and shows again once the count is done.
    /// </summary>
    public void CountUp(UI.Text text, int from, int to, float duration, string? textKey = null)
    {
        if (duration <= 0f || from == to) return;
        for (int i = 0; i < _countCount; i++)
        {
            if (_counts[i].Target == text) _counts[i].Duration = 0f;
        }
        ref var count = ref _counts[Claim(ref _countCount, MaxCounts, _counts)];
        count = new Count { Target = text, From = from, To = to, Key = textKey, Start = _time, Duration = duration };
    }

    /// <summary>
    /// Keeps <paramref name="renderer"/> in sight for <paramref name="duration"/> after it is switched off,
    /// sinking <paramref name="depth"/> units, then lets it go: a plate pressed into the road before it
    /// disappears. While the renderer is on it draws itself, and the sink adds nothing.
    /// </summary>
    public void StartSink(MeshRenderer renderer, float depth, float duration)
    {
        ref var sink = ref _sinks[Claim(ref _sinkCount, MaxSinks, _sinks)];
        sink = new Sink { Renderer = renderer, Start = _time, Duration = Math.Max(duration, 0f), Depth = depth };
    }

    /// <summary>Shakes the drawn view by up to <paramref name="amplitude"/> units, dying away over <paramref name="duration"/>.</summary>
    public void Shake(float amplitude, float duration)
    {
        if (duration <= 0f) return;
        _shakeAmplitude = amplitude;
        _shakeDuration = duration;
        _shakeUntil = _time + duration;
    }

    /// <summary>How many effects are running, for tests and statistics.</summary>
    public int ActiveCount => _pulseCount + _flashCount + _textCount + _particleCount + _countCount + _sinkCount;

    internal void Advance(float seconds)
    {
        _time += seconds;
        Expire(_pulses, ref _pulseCount, static p => p.Start + p.Duration, _time);
        Expire(_flashes, ref _flashCount, static f => f.Start + f.Duration, _time);
        Expire(_texts, ref _textCount, static t => t.Start + t.Duration, _time);
        Expire(_particles, ref _particleCount, static p => p.Start + p.Duration, _time);
        Expire(_counts, ref _countCount, static c => c.Start + c.Duration, _time);
        ExpireSinks();
        for (int i = _fadeCount - 1; i >= 0; i--)
        {
            if (!_fades[i].Target.ActiveInHierarchy || _fades[i].Target.IsDestroyPending) RemoveFade(i);
        }
        for (int i = 0; i < _particleCount; i++)
        {
            ref var particle = ref _particles[i];
            particle.Velocity.Y -= ParticleGravity * seconds;
            particle.Position += particle.Velocity * seconds;
        }
    }

    /// <summary>Sinks end with their time, or sooner when what they keep in sight goes.</summary>
    private void ExpireSinks()
    {
        int kept = 0;
        for (int i = 0; i < _sinkCount; i++)
        {
            var owner = _sinks[i].Renderer.GameObject;
            if (_sinks[i].Start + _sinks[i].Duration <= _time || owner.IsDestroyPending || owner.IsDestroyed) continue;
            _sinks[kept++] = _sinks[i];
        }
        Array.Clear(_sinks, kept, _sinkCount - kept);
        _sinkCount = kept;
    }

    internal int SinkCount => _sinkCount;

    /// <summary>The renderer the sink at <paramref name="index"/> keeps in sight, and how far below its own place it is drawn now.</summary>
    internal MeshRenderer Sunk(int index, out float drop)
    {
        ref var sink = ref _sinks[index];
        float t = sink.Duration > 0f ? Math.Clamp((_time - sink.Start) / sink.Duration, 0f, 1f) : 1f;
        // Eased out: pressed hard at first, settling into place.
        drop = sink.Depth * (1f - (1f - t) * (1f - t) * (1f - t));
        return sink.Renderer;
    }

    /// <summary>The drawn scale the pulses on <paramref name="transform"/> or its ancestors give it, about the pulsed object's position.</summary>
    internal bool TryGetPulse(Transform transform, out Vector3 scale, out Vector3 pivot)
    {
        pivot = default;
        for (var node = transform; node is not null; node = node.Parent)
        {
            if (!TryGetOwnPulse(node.GameObject, out scale)) continue;
            pivot = node.Position;
            return true;
        }
        scale = Vector3.One;
        return false;
    }

    /// <summary>The drawn scale of the pulses on <paramref name="target"/> itself.</summary>
    internal bool TryGetOwnPulse(GameObject target, out Vector3 scale)
    {
        scale = Vector3.One;
        bool found = false;
        for (int i = 0; i < _pulseCount; i++)
        {
            ref var pulse = ref _pulses[i];
            if (pulse.Target != target || _time < pulse.Start) continue;
            float t = (_time - pulse.Start) / pulse.Duration;
            // A springy curve: up to the full change early on, a small swing back, then at rest.
            float amount = pulse.Strength * MathF.Sin(MathF.PI * 2f * t) * (1f - t) * (1f - t) * 1.6f;
            scale *= pulse.Shape == PulseShape.Squash
                ? new Vector3(1f + amount * 0.5f, 1f - amount, 1f + amount * 0.5f)
                : new Vector3(1f + amount);
            found = true;
        }
        return found;
    }

    /// <summary>What a counting text shows now, or null when it is not counting.</summary>
    internal string? CountingText(UI.Text text, Localization.Translations translations)
    {
        for (int i = 0; i < _countCount; i++)
        {
            ref var count = ref _counts[i];
            if (count.Target != text || count.Duration <= 0f) continue;
            float t = Math.Clamp((_time - count.Start) / count.Duration, 0f, 1f);
            // Eased out, so the count slows into its final figure.
            float eased = 1f - (1f - t) * (1f - t);
            int value = (int)MathF.Round(count.From + (count.To - count.From) * eased);
            if (translations != _countTextsFrom || translations.Version != _countTextsVersion)
            {
                _countTexts.Clear();
                _countTextsFrom = translations;
                _countTextsVersion = translations.Version;
            }
            var key = (count.Key, value);
            if (_countTexts.TryGetValue(key, out var shown)) return shown;
            if (_countTexts.Count >= MaxCountTexts) _countTexts.Clear();
            shown = count.Key is null ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : translations.Format(count.Key, value);
            _countTexts[key] = shown;
            return shown;
        }
        return null;
    }

    /// <summary>The drawn colour of <paramref name="transform"/>: its own, blended towards the flashes on it or its ancestors.</summary>
    internal Color Tint(Transform transform, Color color)
    {
        if (_flashCount == 0 && _fadeCount == 0) return color;
        float opacity = 1f;
        for (var node = transform; node is not null; node = node.Parent)
        {
            for (int i = 0; i < _flashCount; i++)
            {
                ref var flash = ref _flashes[i];
                if (flash.Target != node.GameObject) continue;
                float strength = 1f - (_time - flash.Start) / flash.Duration;
                color = Color.Lerp(color, flash.Color, strength);
            }
            for (int i = 0; i < _fadeCount; i++)
            {
                if (_fades[i].Target == node.GameObject) opacity *= _fades[i].Opacity;
            }
        }
        return opacity < 1f ? color with { A = (byte)(color.A * opacity) } : color;
    }

    /// <summary>Where the shake puts the view now, off its place.</summary>
    internal Vector3 ShakeOffset()
    {
        if (_time >= _shakeUntil) return Vector3.Zero;
        float fade = (_shakeUntil - _time) / _shakeDuration;
        float phase = _time * ShakeFrequency;
        return new Vector3(MathF.Sin(phase * 1.3f), MathF.Sin(phase * 1.7f + 1f), 0f) * (_shakeAmplitude * fade);
    }

    internal void AddDraws(List<MeshDraw> meshes, List<WorldTextDraw> texts)
    {
        for (int i = 0; i < _particleCount; i++)
        {
            ref var particle = ref _particles[i];
            float left = 1f - (_time - particle.Start) / particle.Duration;
            var model = Matrix4x4.CreateScale(particle.Size * left)
                * Matrix4x4.CreateFromQuaternion(particle.Spin)
                * Matrix4x4.CreateTranslation(particle.Position);
            meshes.Add(new MeshDraw(null, MeshShape.Box, model, particle.Color));
        }
        for (int i = 0; i < _textCount; i++)
        {
            ref var floating = ref _texts[i];
            float t = (_time - floating.Start) / floating.Duration;
            var color = floating.Color with { A = (byte)(floating.Color.A * Math.Clamp(1.5f * (1f - t), 0f, 1f)) };
            texts.Add(new WorldTextDraw(floating.Text, floating.Position + new Vector3(0f, floating.Rise * t, 0f), floating.Height, color));
        }
    }

    /// <summary>The slot for a new effect: the next free one, or the oldest when the pool is full.</summary>
    private static int Claim<T>(ref int count, int capacity, T[] pool)
    {
        if (count < capacity) return count++;
        // Full: drop the oldest (slot 0) by shifting the rest down one.
        Array.Copy(pool, 1, pool, 0, capacity - 1);
        return capacity - 1;
    }

    /// <summary>Removes ended effects, keeping the rest in the order they started.</summary>
    private static void Expire<T>(T[] pool, ref int count, Func<T, float> endOf, float now)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (endOf(pool[i]) <= now) continue;
            pool[kept++] = pool[i];
        }
        Array.Clear(pool, kept, count - kept);
        count = kept;
    }
}
