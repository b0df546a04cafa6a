using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// A particle effect on a scene object. While playing it emits <see cref="rateOverTime"/> particles a second
/// (plus <see cref="burstCount"/> at the start of each cycle) at its node, each flying off at
/// <see cref="startSpeed"/> within <see cref="spreadAngle"/> of up and living <see cref="startLifetime"/>
/// seconds; positions are local to the node. One emission cycle lasts <see cref="duration"/> seconds and
/// repeats while <see cref="loop"/> is set. Simulated in its update by the scaled frame time; storage grows
/// by doubling up to <see cref="maxParticles"/> and never shrinks, so a warm effect allocates nothing. Main thread only.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;

    /// <summary>Starts a new emission cycle after each <see cref="duration"/>; otherwise emission ends after one.</summary>
    public bool loop = true;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _cycleTime;
    private float _emitCarry;
    private bool _burstDone;
    private XorShift32 _random = new(0x9E3779B9u);

    /// <summary>Starts playing as soon as it is active.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Seconds each new particle lives.</summary>
    public float startLifetime { get; set; } = 1f;

    /// <summary>Speed of a new particle in units (pixels under a canvas) per second.</summary>
    public float startSpeed { get; set; } = 1f;

    /// <summary>Side of a particle's square in units (pixels under a canvas).</summary>
    public float startSize { get; set; } = 0.1f;

    public Color startColor { get; set; } = Color.white;

    /// <summary>Full width of the cone new particles fly in, in degrees about up; 360 emits all round.</summary>
    public float spreadAngle { get; set; } = 360f;

    /// <summary>Particles emitted per second of scaled time while emitting.</summary>
    public float rateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int burstCount { get; set; }

    /// <summary>The most live particles; emission pauses while that many live.</summary>
    public int maxParticles { get; set; } = 1000;

    /// <summary>Drawn on every particle; null draws plain squares of the particle's colour.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Between <see cref="Play"/> and <see cref="Stop"/>; live particles still move after a stop.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Playing and still in a cycle that emits.</summary>
    public bool isEmitting => isPlaying && (loop || _cycleTime < duration);

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    public int particleCount => _count;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Starts emitting from the start of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (!isPlaying)
        {
            isPlaying = true;
            _cycleTime = 0f;
            _emitCarry = 0f;
            _burstDone = false;
        }
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every live particle at once; emission goes on.</summary>
    public void Clear() => _count = 0;

    /// <summary>Reseeds the emitter, so that a run repeats exactly.</summary>
    public void SetSeed(uint seed) => _random = new XorShift32(seed == 0 ? 1u : seed);

    /// <summary>Advances the effect by <paramref name="seconds"/>: ages and moves particles, then emits.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += seconds;
            if (p.age >= p.lifetime)
            {
                continue;
            }

            p.position += p.velocity * seconds;
            _particles[kept++] = p;
        }

        _count = kept;
        if (isPlaying)
        {
            EmitOverTime(seconds);
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, up to the cap.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_count >= maxParticles)
            {
                break;
            }

            if (_count == _particles.Length)
            {
                Grow();
            }

            var half = spreadAngle * 0.5f * (MathF.PI / 180f);
            var a = ((float)_random.NextDouble() * 2f - 1f) * half;
            var (s, c) = MathF.SinCos(a);
            _particles[_count++] = new Particle
            {
                position = default,
                velocity = new Float2(s, c) * startSpeed,
                lifetime = startLifetime,
                size = startSize,
                color = startColor,
            };
        }
    }

    /// <summary>
    /// The box of the live particles around the node, in world units; with none live, an empty box at the
    /// node, so that an effect is seen where it stands and not only while it has particles.
    /// </summary>
    public override bool TryGetBounds(out Rect bounds)
    {
        var at = transform.position;
        if (_count == 0)
        {
            bounds = new Rect(at.X, at.Y, 0, 0);
            return true;
        }

        var lo = new Float2(float.MaxValue, float.MaxValue);
        var hi = new Float2(float.MinValue, float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var h = p.size * 0.5f;
            lo = new Float2(MathF.Min(lo.x, p.position.x - h), MathF.Min(lo.y, p.position.y - h));
            hi = new Float2(MathF.Max(hi.x, p.position.x + h), MathF.Max(hi.y, p.position.y + h));
        }

        bounds = new Rect(at.X + lo.x, at.Y + lo.y, hi.x - lo.x, hi.y - lo.y);
        return true;
    }

    /// <summary>Plays when <see cref="playOnAwake"/> is set.</summary>
    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Simulates by the scaled frame time.</summary>
    protected override void Update() => Simulate(FrameTime.deltaTime);

    private void EmitOverTime(float seconds)
    {
        if (!_burstDone)
        {
            _burstDone = true;
            Emit(burstCount);
        }

        var end = _cycleTime + seconds;
        var emitting = loop ? seconds : Math.Max(0f, Math.Min(end, duration) - _cycleTime);
        _emitCarry += emitting * rateOverTime;
        // A hair of slack, so that steps summing to a whole second do not lose a particle to rounding.
        var whole = (int)(_emitCarry + 1e-4f);
        _emitCarry -= whole;
        Emit(whole);

        _cycleTime = end;
        if (duration > 0f && _cycleTime >= duration)
        {
            if (loop)
            {
                _cycleTime %= duration;
                _burstDone = false;
            }
            else
            {
                _cycleTime = duration;
            }
        }
    }

    private void Grow() => Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _particles.Length * 2)));
}
