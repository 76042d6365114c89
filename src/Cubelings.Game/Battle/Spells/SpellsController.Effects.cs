using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

// The four effects. Each returns how many targets it hit; 0 means no effect and no price.
public sealed partial class SpellsController
{
    private readonly List<Collider> _hits = [];

    // Boxes share the enemy units' layer (the squad's attacks find them there), so a spell for units
    // keeps only what belongs to a side; the damage spell takes boxes too.
    private int Search(float radius, int mask, bool unitsOnly = true)
    {
        Runtime.Physics.OverlapCircleAll(mouseWorldPos, radius * 0.5f, mask, _hits);
        if (unitsOnly) _hits.RemoveAll(c => !IsUnit(c));
        return _hits.Count;
    }

    /// <summary>A unit of either squad, as against a breakable box or anything else with health.</summary>
    public static bool IsUnit(Collider c) => c.IsAlive && c.Object.GetComponent<Agent>() is { playingSide: not PlayingSide.None };

    private static void Play(SoundController.SoundType sound)
    {
        if (SoundController.Instance.Exists()) SoundController.Instance!.PlaySoundEffect(sound, false, false, false, 0);
    }

    private void Particle(ParticleEnums type, Vector3 at)
    {
        if (ParticlesController.Instance.Exists()) ParticlesController.Instance!.PlayParticle(type, at);
    }

    /// <summary>Blows everything in the circle away from the pointer, hardest at the centre.</summary>
    public int TriggerExplosion(float explosionRadius)
    {
        var count = Search(explosionRadius, targetLayer);
        if (count == 0) return 0;
        var r = explosionRadius * 0.5f;
        VibrationsController.VibrateSoft();
        Play(SoundController.SoundType.ImpulseSpell);
        Particle(ParticleEnums.forceExplosion, new Vector3(mouseWorldPos, 0));
        foreach (var c in _hits.ToArray())
        {
            if (!c.IsAlive) continue;
            var d = Vector2.Distance(mouseWorldPos, c.Object.Transform.Position.Xy());
            var factor = Util.IntervalShift.Shift(d, 0, r, 1, 0.5f);
            c.Object.GetComponent<AgentMovement>()?.ExplodeFrom(mouseWorldPos, factor * explosionForce);
        }
        return count;
    }

    /// <summary>Every unit in the circle gets a clone with its current health.</summary>
    public int TriggerDuplicate(float radius)
    {
        var count = Search(radius, targetLayer);
        if (count == 0) return 0;
        StartSequence(VibrateForDuplication(count));
        foreach (var c in _hits.ToArray())
            if (c.IsAlive && c.Object.GetComponent<Agent>() is { } unit) unit.Duplicate();
        return count;
    }

    /// <summary>Heals every hurt unit in the circle to full; units already at full neither count nor pay.</summary>
    public int HealUp(float radius)
    {
        Search(radius, targetLayer);
        var healed = new List<SceneObject>();
        foreach (var c in _hits.ToArray())
        {
            if (!c.IsAlive || c.Object.GetComponent<AgentHealth>() is not { } health || health.IsFullyHealed()) continue;
            healed.Add(c.Object);
            health.HealUpFully();
        }
        if (healed.Count > 0)
        {
            Play(SoundController.SoundType.HealSpell);
            VibrationsController.VibrateSoft();
        }
        StartSequence(ShowHealUp(healed));
        return healed.Count;
    }

    /// <summary>A blow of twice each target's own maximum health: units of either side and boxes alike.</summary>
    public int TriggerDamage(float radius)
    {
        var count = Search(radius, targetLayerWithObstacles, unitsOnly: false);
        if (count == 0) return 0;
        Particle(ParticleEnums.damageExplosion, new Vector3(mouseWorldPos, 0));
        Play(SoundController.SoundType.DestroySpell);
        VibrationsController.VibrateSoft();
        foreach (var c in _hits.ToArray())
            if (c.IsAlive && c.Object.GetComponent<AgentHealth>() is { } health) health.TakeDamage(2f * health.maxHealth);
        return count;
    }

    public IEnumerator<Wait> VibrateForDuplication(int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            VibrationsController.VibrateSoft();
            Play(SoundController.SoundType.Pop1);
            yield return Wait.ForSeconds(0.1);
        }
    }

    public IEnumerator<Wait> ShowHealUp(List<SceneObject> hits)
    {
        foreach (var unit in hits)
        {
            if (unit is null || !unit.IsAlive) continue;
            Particle(ParticleEnums.healUp, unit.Transform.Position);
            yield return Wait.NextFrame;
        }
    }
}
