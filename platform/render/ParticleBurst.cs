using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Render;

/// <summary>
/// A burst of particles (a firework): <see cref="Play"/> throws <see cref="count"/> sparks out from the object,
/// which fall, fade and shrink over their life. Simulated by the engine on engine time; the host draws them.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public Color color;
        public float age;
        public float life;
        public float size;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private int _alive;

    public int count { get; set; } = 80;
    public float speed { get; set; } = 6f;
    public float speedJitter { get; set; } = 0.5f;
    public float lifetime { get; set; } = 1.2f;
    public float size { get; set; } = 0.18f;
    public Vector3 gravity { get; set; } = new(0, -6f, 0);
    public float drag { get; set; } = 1.2f;
    public Color[] palette { get; set; } = { Color.Rgb(255, 210, 80), Color.Rgb(255, 90, 60), Color.Rgb(120, 220, 255), Color.white };

    /// <summary>
    /// When set, the sparks ride along with the object: a burst on something that is then moved elsewhere
    /// (a ball put back at the start line) goes on around it. Positions stay world positions for the host.
    /// </summary>
    public bool localSpace { get; set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);
    public bool isPlaying => _alive > 0;

    public void Play()
    {
        if (_particles.Length < count)
        {
            _particles = new Particle[count];
            _offsets = new Vector3[count];
        }
        var rng = Engine.Random;
        var origin = Transform.Position;
        _alive = count;
        for (int i = 0; i < count; i++)
        {
            // Even spread over the sphere, with a little jitter so no two bursts look the same.
            float u = rng.Range(-1f, 1f), phi = rng.Range(0f, MathF.PI * 2f);
            float s = MathF.Sqrt(1f - u * u);
            var dir = new Vector3(s * MathF.Cos(phi), u, s * MathF.Sin(phi));
            float sp = speed * (1f + rng.Range(-speedJitter, speedJitter));
            _particles[i] = new Particle
            {
                position = origin,
                velocity = dir * sp,
                color = palette.Length > 0 ? palette[rng.Range(0, palette.Length)] : Color.white,
                age = 0,
                life = lifetime * rng.Range(0.7f, 1.1f),
                size = size * rng.Range(0.7f, 1.3f),
            };
            _offsets[i] = Vector3.Zero;
        }
    }

    public void Stop() => _alive = 0;

    internal void Simulate(float dt)
    {
        if (_alive == 0 || dt <= 0) return;
        float damp = MathF.Exp(-drag * dt);
        var origin = localSpace ? Transform.Position : Vector3.Zero;
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.velocity = p.velocity * damp + gravity * dt;
            if (localSpace)
            {
                var offset = _offsets[i] + p.velocity * dt;
                _offsets[w] = offset;
                p.position = origin + offset;
            }
            else p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _alive = w;
    }

    internal static void SimulateAll(Scene scene, float dt)
    {
        var list = scene.Registry.Of<ParticleBurst>();
        for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }

    internal override void OnAttached() => Scene.Registry.Of<ParticleBurst>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<ParticleBurst>().Remove(this);
}
