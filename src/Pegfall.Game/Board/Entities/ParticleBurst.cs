/*
 * Simulates the sparks as two parallel arrays, positions and velocities, that share one age.
 * Restart fills them, Advance moves them and Draw paints them; ParticleEntity calls the first on
 * each show and the second on its updates. Until Restart has run the arrays are empty, so nothing
 * is drawn.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Rendering;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms.Templates;

namespace Pegfall.Game.Board.Entities;

/// <summary>A burst of sparks flung from the node's centre that fall and fade: the particle system of a <see cref="ParticleEntity"/>.</summary>
public sealed class ParticleBurst : Component, IDrawable
{
    private Vector2[] _pos = Array.Empty<Vector2>();
    private Vector2[] _vel = Array.Empty<Vector2>();
    private float _age;

    public int Count { get; set; } = 24;

    /// <summary>Launch speed in the node's local units per second.</summary>
    public float Speed { get; set; } = 300f;

    public float Gravity { get; set; } = -600f;

    public float Lifetime { get; set; } = 1.2f;

    public float Size { get; set; } = 10f;

    public Color[] Colors { get; set; } = { ShellStyle.Gold, ShellStyle.GoldLight, Color.White };

    /// <summary>Throws the sparks again from the centre.</summary>
    public void Restart()
    {
        var random = GF.Runtime?.Random;
        // A changed Count takes effect only here; at an equal count the arrays are refilled in
        // place.
        if (_pos.Length != Count)
        {
            _pos = new Vector2[Count];
            _vel = new Vector2[Count];
        }
        for (var i = 0; i < Count; i++)
        {
            // Without a random source the sparks leave as an even ring at full speed: of 24, spark
            // 6 starts at a quarter turn.
            var angle = (random?.Range(0f, MathF.Tau) ?? i * MathF.Tau / Count);
            var speed = Speed * (random?.Range(0.45f, 1f) ?? 1f);
            _pos[i] = Vector2.Zero;
            _vel[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
        }
        _age = 0f;
    }

    public void Advance(float deltaTime)
    {
        _age += deltaTime;
        for (var i = 0; i < _pos.Length; i++)
        {
            _vel[i].Y += Gravity * deltaTime;
            _pos[i] += _vel[i] * deltaTime;
        }
    }

    public void Draw(ICanvas canvas, in DrawState state)
    {
        // Drives both size and opacity: at age 0.6 of 1.2 both are halved. The floor avoids
        // dividing by a zero Lifetime.
        var life = 1f - _age / Math.Max(0.01f, Lifetime);
        if (life <= 0f) return;
        for (var i = 0; i < _pos.Length; i++)
        {
            // Colours repeat by index, so Colors needs at least one entry.
            var c = Colors[i % Colors.Length];
            canvas.FillEllipse(state.World, _pos[i], new Vector2(Size * life), c.MultiplyAlpha(life * state.Alpha));
        }
    }
}
