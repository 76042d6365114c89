using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Health, damage and healing, the body's fill and its trailing damage band, and the damage and death events.</summary>
public sealed class AgentHealth : Component
{
    /// <summary>Full health; set-up replaces it by the catalogue's value when that is above 0.</summary>
    [DesignerValue] public float maxHealth = 10f;

    [DesignerValue] public float health;

    /// <summary>Band speed in fill units per second.</summary>
    [DesignerValue] public float fillSpeed = 0.6f;

    public Agent? agent;
    public float targetFill;
    public float fillFactor;

    public GameEvent onDamage = new();
    public GameEvent onDeath = new();

    /// <summary>The health rule: a factor above 0 scales full health, else a custom health above 0, else full health.</summary>
    public void Init(float newMaxHealth, float customHealth, float customHealthFactor)
    {
        if (newMaxHealth > 0) maxHealth = newMaxHealth;
        health = customHealthFactor > 0 ? maxHealth * customHealthFactor
            : customHealth > 0 ? customHealth
            : maxHealth;
        agent = GetComponent<Agent>();
        targetFill = fillFactor = Fill(health);
        WriteFill();
        WriteBand();
    }

    public void TakeDamage(float damage)
    {
        if (health <= 0) return;
        var before = targetFill;
        health = MathF.Max(health - damage, 0);
        targetFill = Fill(health);
        // The band restarts from where the bar stood before this hit.
        fillFactor = before;
        WriteFill();
        onDamage.Invoke();
        if (health <= 0) onDeath.Invoke();
    }

    public void HealUpFully()
    {
        health = maxHealth;
        targetFill = fillFactor = Fill(health);
        WriteFill();
        WriteBand();
    }

    public void UpdateVisuals()
    {
        targetFill = fillFactor = Fill(health);
        WriteFill();
        WriteBand();
    }

    public bool IsFullyHealed() => maxHealth <= health;

    protected override void Frame()
    {
        if (agent is null) return;
        var step = Time.DeltaTime * fillSpeed;
        if (targetFill < fillFactor) fillFactor = MathF.Max(fillFactor - step, targetFill);
        else if (targetFill > fillFactor) fillFactor = MathF.Min(fillFactor + step, targetFill);
        WriteBand();
    }

    // Never NaN, never above full or below empty, whatever the health values hold.
    private float Fill(float value)
    {
        if (!(maxHealth > 0) || !float.IsFinite(value)) return 0f;
        return Math.Clamp(value / maxHealth, 0f, 1f);
    }

    private Material? BodyMaterial => (agent ?? GetComponent<Agent>())?.squareRend?.Material;

    private void WriteFill() => BodyMaterial?.SetFloat(BodyFill.FillAmount, targetFill);

    private void WriteBand() => BodyMaterial?.SetFloat(BodyFill.FillAmountDamage, fillFactor);
}
