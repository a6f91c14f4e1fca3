/*
 * Simulates sprites in the owning object's local space and hands them out as coloured quads when
 * asked to draw. Play resets the clocks and emits the burst; OnUpdate then adds particles at the
 * steady rate, ages and moves them, and requests further frames while IsPlaying holds.
 * AddDrawCommands only reads the list, deriving size and colour from each particle's age. A
 * negative _playTime means that no emission is running; otherwise it counts seconds since Play.
 */
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Particles;

/// <summary>
/// A small particle effect: a burst and/or a steady rate of sprites flying out from the object, shrinking and
/// turning to an end colour over their life. Sizes and speeds are in the object's local units.
/// </summary>
public sealed class ParticleEmitter : Component, ICustomDraw
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        /// <summary>
        /// Age and Life are in seconds, Angle in degrees and Spin in degrees per second.
        /// </summary>
        public float Age, Life, Size, Spin, Angle;
    }

    private readonly List<Particle> _particles = new();
    /// <summary>
    /// Fraction of a particle still owed: Rate 50 with a step of 0.03 s adds 1.5, so one is emitted
    /// and 0.5 carries over.
    /// </summary>
    private float _emitAccumulator;
    private float _playTime = -1;

    public Sprite? Sprite { get; set; }
    public int Burst { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>How long the rate emits, in seconds.</summary>
    public float Duration { get; set; } = 0.5f;
    public float Lifetime { get; set; } = 1f;
    public float SpeedMin { get; set; } = 5f;
    public float SpeedMax { get; set; } = 15f;
    public float SizeStart { get; set; } = 3f;
    public float SizeEnd { get; set; } = 0.5f;
    public float Gravity { get; set; }
    public float SpinSpeed { get; set; } = 180f;
    public List<Color> Colors { get; set; } = new() { Color.White };
    public Color ColorEnd { get; set; } = new(1, 1, 1, 0);
    public bool PlayOnStart { get; set; }

    public int ParticleCount => _particles.Count;
    public bool IsPlaying => _playTime >= 0 || _particles.Count > 0;

    /// <summary>
    /// Particles still alive from an earlier play are kept, and the new burst joins them.
    /// </summary>
    public void Play()
    {
        _playTime = 0;
        _emitAccumulator = 0;
        for (int i = 0; i < Burst; i++) Emit();
        Engine.MarkChanged();
        RequestFrames();
    }

    public void Stop()
    {
        _playTime = -1;
        _particles.Clear();
    }

    protected override void OnFirstFrame()
    {
        // A Play called before the first frame has already set the clock, so the burst is not
        // emitted twice.
        if (PlayOnStart && _playTime < 0) Play();
    }

    private void Emit()
    {
        float angle = Rng.Range(0f, MathF.Tau);
        float speed = Rng.Range(SpeedMin, SpeedMax);
        // Position stays at zero, the object's origin.
        _particles.Add(new Particle
        {
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Lifetime * Rng.Range(0.7f, 1f),
            Size = SizeStart * Rng.Range(0.7f, 1.2f),
            Spin = Rng.Range(-SpinSpeed, SpinSpeed),
            Angle = Rng.Range(0f, 360f),
            Age = 0,
        });
    }

    protected override void OnUpdate()
    {
        float dt = DeltaTime;
        if (_playTime >= 0)
        {
            _playTime += dt;
            if (_playTime <= Duration && Rate > 0)
            {
                _emitAccumulator += Rate * dt;
                while (_emitAccumulator >= 1) { Emit(); _emitAccumulator -= 1; }
            }
            else if (_playTime > Duration && _particles.Count == 0) _playTime = -1;
        }
        // Asked before the early return, so that a slow rate keeps getting frames while no
        // particle is alive.
        if (IsPlaying) RequestFrames();
        if (_particles.Count == 0) return;
        // Runs backwards because RemoveAt shifts only the items already visited.
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            // The list gave out a copy of the struct; without this store the step would be lost.
            _particles[i] = p;
        }
        Engine.MarkChanged();
    }

    public void AddDrawCommands(List<DrawCommand> list, Camera camera)
    {
        var m = Owner.WorldMatrix;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            float k = p.Age / p.Life;
            // Halved because the corners are offsets from the centre.
            float size = (p.Size + (SizeEnd - p.Size) * k) / 2f;
            var start = Colors.Count == 0 ? Color.White : Colors[i % Colors.Count];
            // The colour holds through most of the life and turns to the end colour at the last.
            float f = k * k;
            // At half of its life f is 0.25, so an opaque start with a transparent end still has
            // alpha 0.75.
            var c = new Color(start.R + (ColorEnd.R - start.R) * f, start.G + (ColorEnd.G - start.G) * f, start.B + (ColorEnd.B - start.B) * f, start.A + (ColorEnd.A - start.A) * f);
            float a = p.Angle * MathF.PI / 180f;
            var ux = new Vector2(MathF.Cos(a), MathF.Sin(a)) * size;
            // The first axis turned by 90 degrees, which keeps the local quad square at any angle.
            var uy = new Vector2(-ux.Y, ux.X);
            Vector2 S(Vector2 v) => camera.WorldToScreen(Vector3.Transform(new Vector3(v, 0), m));
            list.Add(new DrawCommand(Sprite is null ? DrawKind.Solid : DrawKind.Sprite,
                S(p.Position - ux - uy), S(p.Position + ux - uy), S(p.Position + ux + uy), S(p.Position - ux + uy), c, Sprite));
        }
    }
}
