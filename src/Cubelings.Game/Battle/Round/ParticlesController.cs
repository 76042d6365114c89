/*
 * Finds the emitter listed for an effect type, moves it to the given position and plays it there,
 * turned to a direction first if one is given. The first live controller to wake becomes the
 * shared Instance, and a type without an emitter is skipped silently.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

public enum ParticleEnums
{
    forceExplosion = 0,
    healUp = 1,
    damageExplosion = 2,
    stoneHit = 3,
}

public sealed class ParticleData
{
    public ParticleEnums type;
    public ParticleEmitter? particle;
}

/// <summary>The battle's particle service: one world-space effect per type, moved to where it plays.</summary>
public sealed class ParticlesController : Component
{
    private static readonly RuntimeLocal<ParticlesController> s_instance = new();

    public static ParticlesController? Instance => s_instance.Live();

    [DesignerValue] public List<ParticleData> particles = [];

    protected override void Wake()
    {
        if (s_instance.Live() is null) s_instance.Set(Runtime, this);
    }

    public void PlayParticle(ParticleEnums type, Vector3 position) => Find(type)?.PlayAt(position);

    public void PlayParticle(ParticleEnums type, Vector3 position, Vector3 forward)
    {
        if (Find(type) is not { } effect) return;
        // Atan2 gives radians, converted here to degrees: (0, 1) becomes 90. With x and y both
        // zero the emitter keeps its previous direction.
        if (forward.X != 0 || forward.Y != 0) effect.Direction = MathF.Atan2(forward.Y, forward.X) * (180f / MathF.PI);
        effect.PlayAt(position);
    }

    private ParticleEmitter? Find(ParticleEnums type)
    {
        // The first entry of a type wins, even if its emitter is null.
        foreach (var p in particles)
            if (p.type == type) return p.particle;
        return null;
    }
}
