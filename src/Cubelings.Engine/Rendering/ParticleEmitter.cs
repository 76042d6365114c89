using System.Numerics;

namespace Cubelings.Engine;

public enum ParticleShape : byte { Circle = 0, Square = 1, Sprite = 2 }

/// <summary>
/// Bursts and streams of short-lived particles. <see cref="Play"/> emits a burst where the emitter
/// stands (and starts the stream when <see cref="Looping"/>); a new burst leaves live particles be.
/// Particles live in world space (or, with <see cref="ScreenSpace"/>, in reference pixels read from
/// the object's position), are advanced on the game clock in the emitter's per-frame step, and take
/// their spread from the emitter's own generator so they never touch the game's shared random draws.
/// </summary>
public sealed class ParticleEmitter : WorldDrawable
{
    [DesignerValue] public int BurstCount = 16;
    /// <summary>Particles per second while streaming.</summary>
    [DesignerValue] public float Rate;
    [DesignerValue] public bool Looping;
    [DesignerValue] public bool PlayOnShow;
    [DesignerValue] public float LifetimeMin = 0.4f;
    [DesignerValue] public float LifetimeMax = 0.8f;
    [DesignerValue] public float SpeedMin = 1f;
    [DesignerValue] public float SpeedMax = 3f;
    /// <summary>Centre of the emission cone, degrees counter-clockwise from +x.</summary>
    [DesignerValue] public float Direction = 90f;
    /// <summary>Width of the emission cone in degrees (360: all round).</summary>
    [DesignerValue] public float Spread = 360f;
    /// <summary>Particles start anywhere inside this radius.</summary>
    [DesignerValue] public float EmitRadius;
    [DesignerValue] public float SizeStart = 0.2f;
    [DesignerValue] public float SizeEnd;
    [DesignerValue] public Color ColorStart = Color.White;
    [DesignerValue] public Color ColorEnd = new(1, 1, 1, 0);
    [DesignerValue] public Vector2 Gravity;
    /// <summary>Velocity lost per second, as a fraction.</summary>
    [DesignerValue] public float Drag;
    [DesignerValue] public ParticleShape Shape = ParticleShape.Circle;
    [DesignerValue] public string? SpriteName;
    [DesignerValue] public int MaxParticles = 256;
    [DesignerValue] public int Seed = 1;
    /// <summary>Positions and sizes are reference pixels; drawn after the UI unless <see cref="DrawnByHost"/>.</summary>
    [DesignerValue] public bool ScreenSpace;
    /// <summary>Runs on the unscaled clock (menus that keep moving when the game is paused).</summary>
    [DesignerValue] public bool UnscaledTime;

    /// <summary>A screen-space emitter that a UI canvas draws itself (<see cref="DrawParticles"/>), in its own order.</summary>
    public bool DrawnByHost;

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] _particles = [];
    private int _count;
    private float _streamDebt;
    private SeededRandom _random = null!;
    private SpriteRef _sprite;

    public bool IsEmitting { get; private set; }
    public int LiveCount => _count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => IsEmitting || _count > 0;

    protected internal override void Wake()
    {
        _particles = new Particle[Math.Max(1, MaxParticles)];
        // Mixing in the object id keeps copies of one template from moving in lockstep.
        _random = new SeededRandom(Seed * 1_000_003L + Object.Id);
    }

    protected internal override void OnShown()
    {
        if (PlayOnShow) Play();
    }

    /// <summary>Emits a burst here and, when looping, starts the stream.</summary>
    public void Play()
    {
        Emit(BurstCount);
        if (Looping) IsEmitting = true;
    }

    /// <summary>Moves the emitter to <paramref name="position"/> (world, or pixels for screen space) and plays.</summary>
    public void PlayAt(Vector3 position)
    {
        Transform.Position = position;
        Play();
    }

    /// <summary>Stops the stream; live particles run out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        _streamDebt = 0f;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        if (_particles.Length == 0) return; // not woken yet
        var origin = Transform.Position2;
        for (var i = 0; i < count; i++)
        {
            if (_count == _particles.Length)
            {
                // Full: the oldest particle makes room.
                Array.Copy(_particles, 1, _particles, 0, _count - 1);
                _count--;
            }
            var angle = (Direction + _random.NextFloat(-0.5f, 0.5f) * Spread) * MathEx.Deg2Rad;
            var speed = _random.NextFloat(SpeedMin, MathF.Max(SpeedMin, SpeedMax));
            var offset = EmitRadius > 0f ? _random.InsideUnitCircle() * EmitRadius : Vector2.Zero;
            var (s, c) = MathF.SinCos(angle);
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = new Vector2(c, s) * speed,
                Age = 0f,
                Life = MathF.Max(1e-3f, _random.NextFloat(LifetimeMin, MathF.Max(LifetimeMin, LifetimeMax))),
            };
        }
    }

    protected internal override void Frame() => Simulate(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the per-frame step calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var damp = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        // One forward pass that drops the dead and keeps birth order (oldest first, drawn first).
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
        if (IsEmitting && Rate > 0f)
        {
            _streamDebt += Rate * dt;
            var n = (int)_streamDebt;
            _streamDebt -= n;
            if (n > 0) Emit(n);
        }
    }

    // Particles live in world space once emitted.
    protected internal override BodyFollow FollowsBody => BodyFollow.None;

    public override void Draw(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (ScreenSpace) return; // drawn in reference pixels by the screen pass or its host
        DrawParticles(list, worldToScreen);
    }

    /// <summary>
    /// Appends one command per live particle. <paramref name="toScreen"/> maps the particles' space
    /// (world, or pixels for screen space) to reference pixels.
    /// </summary>
    public void DrawParticles(DrawList list, in Matrix3x2 toScreen)
    {
        if (_count == 0) return;
        var kind = Shape switch
        {
            ParticleShape.Square => DrawKind.Rect,
            ParticleShape.Sprite => DrawKind.Sprite,
            _ => DrawKind.Ellipse,
        };
        var spriteId = kind == DrawKind.Sprite ? _sprite.Resolve(Runtime, SpriteName) : -1;
        if (kind == DrawKind.Sprite && spriteId < 0) kind = DrawKind.Ellipse;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Life;
            var size = SizeStart + (SizeEnd - SizeStart) * t;
            var color = Color.Lerp(ColorStart, ColorEnd, t);
            if (size <= 0f || color.A <= 0f) continue;
            ref var c = ref list.Add(kind);
            c.SpriteId = spriteId;
            var m = Matrix3x2.CreateTranslation(p.Position) * toScreen;
            c.SetTransform(m);
            c.Width = c.Height = size;
            c.Color = color.ToRgba32();
        }
    }
}
