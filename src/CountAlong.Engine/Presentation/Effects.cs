using System.Numerics;

namespace CountAlong.Engine;

/// <summary>One live particle, in the coordinates of the effect's space (world, or canvas pixels under a canvas).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public float rotation;
    public Color color;
}

/// <summary>
/// A particle effect: emits from its object's position in a cone around its up direction. The particles
/// live in a fixed array, so a playing effect allocates nothing per frame.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _emitCarry;
    private float _playTime;
    private bool _playing;
    private uint _seed = 12345;

    public int maxParticles = 200;
    public float startSize = 0.3f;
    public float startSpeed = 3f;
    public float startLifetime = 1.5f;
    public float rateOverTime = 30f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int burst;
    /// <summary>Seconds of emission; 0 or less emits until stopped.</summary>
    public float duration;
    public bool loop = true;
    public bool playOnAwake;
    public float spreadDegrees = 30f;
    public Vector3 gravity = new(0, -4f, 0);
    public Color startColor = Color.white;
    public Color endColor = Color.white.WithAlpha(0f);
    /// <summary>Several tints picked at random per particle (overrides startColor when set).</summary>
    public Color[]? palette;
    public Sprite? sprite;
    public float endSizeFactor = 0.5f;

    public bool isPlaying => _playing;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public bool isAlive => _playing || _count > 0;

    public override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (_particles.Length != maxParticles) _particles = new Particle[Math.Max(1, maxParticles)];
        _playing = true;
        _playTime = 0;
        _emitCarry = 0;
        for (int i = 0; i < burst; i++) Emit();
        Runtime.MarkVisualChange();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear()
    {
        _count = 0;
        Runtime.MarkVisualChange();
    }

    private float Rand01()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private void Emit()
    {
        if (_count >= _particles.Length) return;
        float spread = spreadDegrees * Mathx.Deg2Rad;
        float a = (Rand01() * 2 - 1) * spread;
        float b = (Rand01() * 2 - 1) * spread;
        var local = Vector3.Normalize(new Vector3(MathF.Sin(a), MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b)));
        var dir = transform.TransformDirection(local);
        ref var p = ref _particles[_count++];
        p.position = transform.position;
        p.velocity = dir * startSpeed * (0.7f + 0.6f * Rand01());
        p.age = 0;
        p.lifetime = startLifetime * (0.8f + 0.4f * Rand01());
        p.size = startSize * (0.8f + 0.4f * Rand01());
        p.rotation = Rand01() * 360f;
        p.color = palette is { Length: > 0 } ? palette[(int)(Rand01() * palette.Length) % palette.Length] : startColor;
    }

    public override void Update()
    {
        if (!_playing && _count == 0) return;
        float dt = Time.deltaTime;
        if (_playing)
        {
            _playTime += dt;
            if (duration > 0 && _playTime >= duration)
            {
                if (loop) _playTime = 0;
                else _playing = false;
            }
            _emitCarry += rateOverTime * dt;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Emit();
            }
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += 90f * dt;
            _particles[w++] = p;
        }
        _count = w;
        Runtime.MarkVisualChange();
    }

    /// <summary>Colour and size of a particle at its age (the host draws with these).</summary>
    public (Color color, float size) Look(in Particle p)
    {
        float t = p.lifetime > 0 ? p.age / p.lifetime : 1;
        var c = Color.Lerp(p.color, p.color * endColor.WithAlpha(1) with { a = endColor.a * p.color.a }, t);
        return (c, p.size * Mathx.LerpUnclamped(1f, endSizeFactor, t));
    }
}

/// <summary>
/// The open/close motion of a UI element: it pops open (scale 0 to 1 with a small overshoot) and
/// shrinks closed. <see cref="MarkClosed"/> sets the closed state without animating.
/// </summary>
public sealed class OpenCloseMotion : Component
{
    private enum State { Open, Opening, Closing, Closed }
    private State _state = State.Open;
    private float _t;
    private Vector3 _from;

    public float openSeconds = 0.35f;
    public float closeSeconds = 0.25f;
    public Vector3 openScale = Vector3.One;
    public readonly UIEvent onOpened = new();
    public readonly UIEvent onClosed = new();

    public bool IsClosed => _state == State.Closed;
    public bool IsOpen => _state == State.Open;
    public bool IsMoving => _state is State.Opening or State.Closing;

    /// <summary>Opens; unless forced, an element already open or opening is left alone.</summary>
    public void Open(bool force = false)
    {
        if (!force && _state is State.Open or State.Opening) return;
        _from = transform.localScale;
        if (force) _from = Vector3.Zero;
        _state = State.Opening;
        _t = 0;
        Runtime.MarkVisualChange();
    }

    /// <summary>Closes; unless forced, an element already closed or closing is left alone.</summary>
    public void Close(bool force = false)
    {
        if (!force && _state is State.Closed or State.Closing) return;
        _from = transform.localScale;
        _state = State.Closing;
        _t = 0;
        Runtime.MarkVisualChange();
    }

    /// <summary>Closed at once, without animating.</summary>
    public void MarkClosed()
    {
        _state = State.Closed;
        transform.localScale = Vector3.Zero;
    }

    public override void Update()
    {
        if (_state == State.Opening)
        {
            _t += Time.deltaTime / MathF.Max(1e-3f, openSeconds);
            float k = BackOut(Mathx.Clamp01(_t));
            transform.localScale = Vector3.Lerp(_from, openScale, k);
            if (_t >= 1f)
            {
                transform.localScale = openScale;
                _state = State.Open;
                onOpened.Invoke();
            }
        }
        else if (_state == State.Closing)
        {
            _t += Time.deltaTime / MathF.Max(1e-3f, closeSeconds);
            float k = Mathx.SmoothStep01(_t);
            transform.localScale = Vector3.Lerp(_from, Vector3.Zero, k);
            if (_t >= 1f)
            {
                transform.localScale = Vector3.Zero;
                _state = State.Closed;
                onClosed.Invoke();
            }
        }
    }

    private static float BackOut(float t)
    {
        const float s = 1.70158f;
        t -= 1;
        return t * t * ((s + 1) * t + s) + 1;
    }
}

/// <summary>A full-screen fade drawn over everything: toward opaque (direction 1) or clear (-1).</summary>
public sealed class ScreenFade : Component
{
    private static readonly List<ScreenFade> Live = new();
    private float _alpha;
    private int _direction;

    public float fadeSpeed = 0.8f;
    public Color color = Color.black;

    public float alpha => _alpha;
    public int direction => _direction;
    public bool isFading => _direction > 0 && _alpha < 1 || _direction < 0 && _alpha > 0;

    /// <summary>Fades currently showing (the host draws them last).</summary>
    public static IReadOnlyList<ScreenFade> Active => Live;

    /// <summary>Sets the cover at once (a scene that starts black and fades in).</summary>
    public void SetAlpha(float value)
    {
        _alpha = Mathx.Clamp01(value);
        Runtime.MarkVisualChange();
    }

    /// <summary>Starts fading toward opaque (1) or clear (-1) and returns the fade speed (alpha per second).</summary>
    public float BeginFade(int fadeDirection)
    {
        _direction = Math.Sign(fadeDirection);
        Runtime.MarkVisualChange();
        return fadeSpeed;
    }

    public override void OnEnable() { if (!Live.Contains(this)) Live.Add(this); }
    public override void OnDisable() => Live.Remove(this);
    public override void OnDestroy() => Live.Remove(this);

    public override void Update()
    {
        if (_direction == 0) return;
        float a = Mathx.Clamp01(_alpha + _direction * fadeSpeed * Time.deltaTime);
        if (a != _alpha)
        {
            _alpha = a;
            Runtime.MarkVisualChange();
        }
    }

    internal static void ResetAll() => Live.Clear();
}
