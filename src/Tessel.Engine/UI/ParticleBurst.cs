/*
 * Simulates short-lived sprites in a reusable array whose first aliveCount entries are the live
 * ones. Emit appends there, Update ages, moves and fades them and removes the expired, and
 * particles exposes just that live range for reading.
 */
using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>A small burst of sprites flying out from the object and fading; pooled, no per-frame allocation.</summary>
public sealed class ParticleBurst : Behaviour
{
    public struct Particle
    {
        public Vector2 position, velocity;
        public float age, life, size, spin, rotation;
        public Color color;
    }

    private Particle[] _particles = new Particle[32];
    public int aliveCount { get; private set; }
    public Sprite? sprite;
    public Color startColor = Color.white;
    public float speed = 420f, life = 0.5f, size = 26f, gravity = -600f;

    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, aliveCount);

    public void Emit(int count)
    {
        // Grows to exactly the needed size, which allocates; a burst that fits in the current
        // array reuses its slots.
        if (_particles.Length < aliveCount + count) Array.Resize(ref _particles, aliveCount + count);
        for (var i = 0; i < count; i++)
        {
            var angle = Rng.Range(0f, MathF.PI * 2);
            var s = speed * Rng.Range(0.45f, 1f);
            _particles[aliveCount++] = new Particle
            {
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * s,
                life = life * Rng.Range(0.7f, 1f),
                size = size * Rng.Range(0.6f, 1.2f),
                spin = Rng.Range(-360f, 360f),
                color = startColor,
            };
        }
    }

    public void Clear() => aliveCount = 0;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < aliveCount; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            // The last live particle fills the hole and i steps back so that it is updated this
            // frame too; order is not kept.
            if (p.age >= p.life) { _particles[i] = _particles[--aliveCount]; i--; continue; }
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            // Linear fade: with startColor.a 1 and life 0.5, age 0.25 gives 0.5.
            p.color.a = startColor.a * (1 - p.age / p.life);
        }
    }
}
