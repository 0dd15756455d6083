using System.Numerics;

namespace Orbivane.Platform;

/// <summary>
/// A small particle emitter. Play starts a burst and, if EmissionRate is above 0, a stream for Duration
/// seconds (or forever when Looping); Stop ends emission and lets live particles fade. Particles live in
/// preallocated arrays, so a playing system allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int MaxParticles = 64;
    public int Burst = 12;
    public float EmissionRate;
    public float Duration = 0.2f;
    public bool Looping;
    public bool PlayOnAwake;
    public float Lifetime = 0.5f;
    public float Speed = 3f;
    /// <summary>Direction of emission in degrees relative to the object's rotation (0 = the object's up).</summary>
    public float Direction = 180f;
    public float Spread = 30f;
    public float StartSize = 0.25f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.Clear;
    public float Drag = 2f;
    public int SortingOrder = 5;
    /// <summary>Particles stay in world space where they were emitted.</summary>
    public bool WorldSpace = true;

    internal Vector2[] Positions = Array.Empty<Vector2>();
    internal Vector2[] Velocities = Array.Empty<Vector2>();
    internal float[] Ages = Array.Empty<float>();
    internal int Alive;
    // The limit the arrays were last set up for: they may be longer (a kept copy of a system with a higher
    // limit keeps its arrays), but no more particles than this live at once.
    int _capacity;
    float _emitTimer;
    float _emitCarry;
    // Emissions offered since Play; with the engine's divisor above 1 only every n-th becomes a particle.
    int _offered;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => Alive;

    internal override void OnEnterScene()
    {
        // A kept copy that comes back has arrays long enough already, unless it last stood for a template
        // with fewer particles.
        SetUpFor(MaxParticles);
        Alive = 0;
        Engine.Particles.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void OnRemovedFromScene() => Engine.Particles.RemoveSame(this);

    internal override void OnMadeSpare() => SetUpFor(MaxParticles);

    internal override void ResetFrom(Component template)
    {
        var (positions, velocities, ages) = (Positions, Velocities, Ages);
        base.ResetFrom(template);
        (Positions, Velocities, Ages) = (positions, velocities, ages);
    }

    internal override void ForgetScene()
    {
        var (positions, velocities, ages) = (Positions, Velocities, Ages);
        base.ForgetScene();
        (Positions, Velocities, Ages) = (positions, velocities, ages);
    }

    internal override void OnCopied()
    {
        Positions = Array.Empty<Vector2>();
        Velocities = Array.Empty<Vector2>();
        Ages = Array.Empty<float>();
        _capacity = 0;
        Alive = 0;
        IsPlaying = false;
    }

    public void Play()
    {
        // A system set up after it entered the scene (its limit raised or lowered) gets arrays of that size
        // here, once, instead of keeping the default ones.
        if (_capacity != MaxParticles && MaxParticles >= 0)
        {
            SetUpFor(MaxParticles);
            Alive = 0;
        }
        IsPlaying = true;
        _emitTimer = 0f;
        _emitCarry = 0f;
        _offered = 0;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsPlaying = false;

    void SetUpFor(int limit)
    {
        limit = Math.Max(0, limit);
        if (Positions.Length < limit || Velocities.Length < limit || Ages.Length < limit)
        {
            Positions = new Vector2[limit];
            Velocities = new Vector2[limit];
            Ages = new float[limit];
        }
        _capacity = limit;
    }

    internal void Simulate(float dt)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (IsPlaying && EmissionRate > 0f)
        {
            _emitCarry += EmissionRate * dt;
            while (_emitCarry >= 1f) { Emit(); _emitCarry -= 1f; }
        }
        if (IsPlaying)
        {
            _emitTimer += dt;
            if (!Looping && _emitTimer >= Duration) IsPlaying = false;
        }
        float decay = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < Alive; i++)
        {
            Ages[i] += dt;
            if (Ages[i] >= Lifetime)
            {
                Alive--;
                Positions[i] = Positions[Alive];
                Velocities[i] = Velocities[Alive];
                Ages[i] = Ages[Alive];
                i--;
                continue;
            }
            Velocities[i] *= decay;
            Positions[i] += Velocities[i] * dt;
        }
    }

    void Emit()
    {
        // The first of every n is kept, so a burst always shows at least one particle.
        if (_offered++ % Engine.ParticleDivisor != 0) return;
        if (Alive >= _capacity) return;
        var t = Transform;
        var pos = t.Position;
        float angle = (t.Rotation + Direction + Engine.EffectsRandom.Range(-Spread, Spread)) * MathF.PI / 180f;
        float speed = Speed * Engine.EffectsRandom.Range(0.6f, 1f);
        Positions[Alive] = new Vector2(pos.X, pos.Y);
        Velocities[Alive] = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * speed;
        Ages[Alive] = 0f;
        Alive++;
    }

    /// <summary>Size and colour of particle i by its age.</summary>
    internal (float size, Color color) Look(int i)
    {
        float k = Math.Clamp(Ages[i] / Lifetime, 0f, 1f);
        return (StartSize + (EndSize - StartSize) * k, Color.Lerp(StartColor, EndColor, k));
    }
}
