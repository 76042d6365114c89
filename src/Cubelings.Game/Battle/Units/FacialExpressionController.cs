/*
 * Shows a unit's mood as one sprite and swaps it when the unit's AgentHealth raises its events.
 * Init sets the default face and hooks both listeners, so it has to run before the first hit. Each
 * change goes through Show, which asks the scene's FacialExpressionsHolder for a sprite name; the
 * holder registers itself for its runtime in Wake.
 */
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>The unit's face: its type's expression, angry for 0.2 s on a hit, dead for good.</summary>
public sealed class FacialExpressionController : Component
{
    [DesignerValue] public Sprite? facialExpressionSpriteRend;
    [DesignerValue] public FacialExpressionsType defaultFacialExpression;
    public bool dead;

    /// <summary>What the face shows now (tests and scripted runs read it).</summary>
    public FacialExpressionsType Showing { get; private set; }

    public void Init(FacialExpressionsType expression)
    {
        // Cleared first, because ChangeToDefault shows nothing while dead is set.
        dead = false;
        defaultFacialExpression = expression;
        ChangeToDefault();
        if (GetComponent<AgentHealth>() is { } health)
        {
            health.onDamage.AddListener(ChangeToDamage, this);
            health.onDeath.AddListener(ChangeToDead, this);
        }
    }

    public void ChangeToDefault()
    {
        if (!dead) Show(defaultFacialExpression);
    }

    public void ChangeToDamage()
    {
        if (dead) return;
        Show(FacialExpressionsType.Angry);
        // A killing hit raises onDamage and then onDeath in the same call, so the face turns
        // angry, then dead; the return queued here finds dead set and changes nothing.
        CallLater(nameof(ChangeToDefault), 0.2f);
    }

    public void ChangeToDead()
    {
        dead = true;
        Show(FacialExpressionsType.Dead);
    }

    public void ChangeFacialExpressionCustom(FacialExpressionsType expressionType) => Show(expressionType);

    private void Show(FacialExpressionsType type)
    {
        // Set before the renderer check, so Showing is right even for a unit without a face
        // sprite.
        Showing = type;
        if (facialExpressionSpriteRend is null) return;
        // A missing sprite leaves the face empty.
        var sprite = FacialExpressionsHolder.Instance?.GetFacialExpression(type);
        facialExpressionSpriteRend.SpriteName = sprite;
        facialExpressionSpriteRend.Enabled = sprite is not null;
    }
}

public sealed class FacialExpressions
{
    public FacialExpressionsType facialExpressionType;
    public string sprite = "";
}

/// <summary>The scene's face sprites, one entry per expression.</summary>
public sealed class FacialExpressionsHolder : Component
{
    private static readonly RuntimeLocal<FacialExpressionsHolder> s_instance = new();

    public static FacialExpressionsHolder? Instance => s_instance.Live();

    [DesignerValue] public List<FacialExpressions> facialExpressions = [];

    protected override void Wake() => s_instance.Set(Runtime, this);

    public string? GetFacialExpression(FacialExpressionsType facialExpressionType)
    {
        // The first matching entry wins; null tells Show to hide the sprite.
        foreach (var e in facialExpressions)
            if (e.facialExpressionType == facialExpressionType) return e.sprite;
        return null;
    }
}
