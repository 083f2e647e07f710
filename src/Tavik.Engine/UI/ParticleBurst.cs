using System.Numerics;
using SkiaSharp;

namespace Tavik.Engine.UI;

/// <summary>
/// A burst of sparks from the centre of its object that fly out, fall and fade. <see cref="Play"/>
/// starts a new burst (restarting one in flight); <see cref="Stop"/> clears it.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    private readonly List<Particle> _particles = [];
    private readonly Random _random = new();

    public ParticleBurst()
    {
        Color = Theme.Colors.Brand;
        RaycastTarget = false;
    }

    public int Count { get; set; } = 40;

    /// <summary>Seconds a spark lives.</summary>
    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Initial speed in points per second.</summary>
    public float Speed { get; set; } = 320;

    /// <summary>Downward acceleration in points per second squared.</summary>
    public float Gravity { get; set; } = 420;

    public float ParticleSize { get; set; } = 5;

    /// <summary>Colours the sparks pick from; the graphic's colour when empty.</summary>
    public List<Color> Palette { get; } = [];

    public bool IsPlaying => _particles.Count > 0;

    public void Play()
    {
        _particles.Clear();
        for (var i = 0; i < Count; i++)
        {
            var angle = _random.NextSingle() * MathF.Tau;
            var speed = Speed * (0.4f + 0.6f * _random.NextSingle());
            var colour = Palette.Count > 0 ? Palette[_random.Next(Palette.Count)] : Color;
            _particles.Add(new Particle(Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, Lifetime * (0.6f + 0.4f * _random.NextSingle()), colour));
        }
        Invalidate();
    }

    public void Stop()
    {
        _particles.Clear();
        Invalidate();
    }

    protected internal override void Update()
    {
        if (_particles.Count == 0)
        {
            return;
        }

        var dt = Host.Clock.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += new Vector2(0, Gravity * dt);
            p.Position += p.Velocity * dt;
        }
        Invalidate();
    }

    protected internal override void Draw(SKCanvas canvas, Rect rect)
    {
        var centre = rect.Center;
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var p in _particles)
        {
            var fade = 1 - p.Age / p.Life;
            paint.Color = ToSkia(p.Colour.WithAlpha(p.Colour.A * fade));
            canvas.DrawCircle(centre.X + p.Position.X, centre.Y + p.Position.Y, ParticleSize * (0.5f + 0.5f * fade), paint);
        }
    }

    private sealed class Particle(Vector2 position, Vector2 velocity, float life, Color colour)
    {
        public Vector2 Position = position;
        public Vector2 Velocity = velocity;
        public float Age;
        public float Life = life;
        public Color Colour = colour;
    }
}
