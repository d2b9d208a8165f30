using Sandspan.Engine.Core;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.Timing;

namespace Sandspan.Engine.Rendering;

/// <summary>
/// A small particle effect: a burst and a steady rate of square particles from the transform's
/// position, with a lifetime, a speed in a cone around "up", a colour, gravity and a fade-out.
/// Random choices come from the host's random source, so a seed repeats an effect exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _emitting;
    private bool _started;

    public float duration { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 3f;

    /// <summary>Random speed added on top of <see cref="startSpeed"/>, 0..this.</summary>
    public float startSpeedRandom { get; set; }
    public float startSize { get; set; } = 0.1f;
    public ColorF startColor { get; set; } = ColorF.White;

    /// <summary>Multiplies 9.81 world units per second squared, downwards.</summary>
    public float gravityModifier { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime { get; set; }

    /// <summary>Particles emitted at once when played.</summary>
    public int burstCount { get; set; } = 20;
    public int maxParticles { get; set; } = 500;

    /// <summary>Full width of the emission cone in degrees, centred on the transform's up; 360 is every way.</summary>
    public float spreadAngle { get; set; } = 360f;

    public bool fadeOut { get; set; } = true;

    /// <summary>Run on real time, so the effect goes on while the game is slowed or paused.</summary>
    public bool useUnscaledTime { get; set; }

    /// <summary>Emitting, or still showing particles of its last play.</summary>
    public bool isPlaying => _emitting || _count > 0;

    public int particleCount => _count;

    public float time => _time;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        // Bursts are decoration: a player who asked for reduced motion does not get them.
        if (GameHost.Current is { } host && UI.UiPreferences.Of(host).ReducedMotion)
        {
            return;
        }
        _time = 0f;
        _emitCarry = 0f;
        _emitting = true;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; particles alive finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        EnsureCapacity();
        var origin = transform.position;
        var up = transform.up;
        var baseAngle = MathF.Atan2(up.Y, up.X);
        var rng = RandomSource.Current;
        var spread = Math.Clamp(spreadAngle, 0f, 360f) * (MathF.PI / 180f);
        for (var i = 0; i < count && _count < _particles.Length; i++)
        {
            var a = baseAngle + ((rng.value - 0.5f) * spread);
            var speed = startSpeed + (startSpeedRandom * rng.value);
            _particles[_count++] = new Particle
            {
                position = new Vec2(origin.X, origin.Y),
                velocity = new Vec2(MathF.Cos(a), MathF.Sin(a)) * speed,
                lifetime = startLifetime,
                size = startSize,
                color = startColor,
            };
        }
    }

    /// <summary>Advances the effect; the frame loop calls it with the frame's delta.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        if (_emitting)
        {
            _time += dt;
            if (rateOverTime > 0f)
            {
                _emitCarry += rateOverTime * dt;
                var n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_time >= duration)
            {
                if (loop)
                {
                    _time -= duration;
                    Emit(burstCount);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
        var g = new Vec2(0f, -9.81f * gravityModifier * dt);
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            if (fadeOut)
            {
                p.color = startColor with { A = startColor.A * (1f - p.NormalizedAge) };
            }
            _particles[w++] = p;
        }
        _count = w;
    }

    protected internal override void Start()
    {
        if (playOnAwake && !_started)
        {
            Play();
        }
        _started = true;
    }

    protected internal override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _particles = Array.Empty<Particle>();
        _count = 0;
        _emitting = false;
        _started = false;
    }

    private void EnsureCapacity()
    {
        var cap = Math.Max(1, maxParticles);
        if (_particles.Length != cap)
        {
            var fresh = new Particle[cap];
            var keep = Math.Min(_count, cap);
            Array.Copy(_particles, fresh, keep);
            _particles = fresh;
            _count = keep;
        }
    }
}
