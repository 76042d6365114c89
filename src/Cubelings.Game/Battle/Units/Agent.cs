using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>A cube fighter of either squad (or a side-less object that takes damage): side, catalogue entry, set-up and duplication.</summary>
public sealed class Agent : Component
{
    [DesignerValue] public PlayingSide playingSide;

    /// <summary>The cube body; its material is the unit's own copy carrying the two fill values.</summary>
    [DesignerValue] public Sprite? squareRend;

    [DesignerValue] public bool dead;

    [DesignerValue] public UnitData? unitData;

    /// <summary>Set once <see cref="Init"/> ran (run-time only).</summary>
    public bool initedStart;

    /// <summary>Set-up for a side, in the frame the unit is made.</summary>
    public void Init(PlayingSide side, UnitData? data, float customHealth, float customHealthFactor)
    {
        unitData = data;
        initedStart = true;
        playingSide = side;
        if (side != PlayingSide.None && GetComponent<LayerMasksHolder>() is { } masks)
        {
            var mask = side == PlayingSide.Player ? masks.playerLayer : masks.enemyLayer;
            var layer = LayerMasksHolder.LayerOf(mask);
            if (layer is >= 0 and < 32) Object.Layer = layer;
            else Log.Error($"{Object.Name}: side mask {mask} names no physics layer; the layer stays {Object.Layer}.");
            var material = side == PlayingSide.Player ? masks.playerMaterial : masks.enemyMaterial;
            if (squareRend is not null && material is not null) squareRend.SharedMaterial = material;
            var body = side == PlayingSide.Player ? masks.playerBodySprite : masks.enemyBodySprite;
            if (squareRend is not null && body.Length > 0) squareRend.SpriteName = body;
            if (masks.sideMarking is not null)
                masks.sideMarking.SpriteName = side == PlayingSide.Player ? masks.playerMarkingSprite : masks.enemyMarkingSprite;
        }
        InitReferences(customHealth, customHealthFactor);
    }

    /// <summary>The set-up chain; each step runs only when its component is on the object.</summary>
    public void InitReferences(float customHealth, float customHealthFactor)
    {
        dead = false;
        if (unitData is not null) GetComponent<TargetFinder>()?.Init(playingSide, unitData.attackDistance);
        if (GetComponent<AgentHealth>() is { } health)
        {
            health.Init(unitData?.health ?? -1f, customHealth, customHealthFactor);
            health.onDeath.AddListener(OnDeath, this);
        }
        GetComponent<AgentMovement>()?.Init();
        if (unitData is not null)
        {
            GetComponent<AgentAttacking>()?.Init(unitData.weaponPrefab, unitData.damage, unitData.attackSpeed, unitData.attackShowType);
            GetComponent<FacialExpressionController>()?.Init(unitData.facialExpression);
        }
        if (playingSide != PlayingSide.None) UnitsController.Instance?.AddUnit(Transform, playingSide);
    }

    // An agent placed in a scene sets itself up through the chain alone.
    protected override void FirstFrame()
    {
        if (!initedStart) InitReferences(-1, -1);
    }

    public void ScaleFromZero()
    {
        Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        Transform.ScaleTo(Vector3.One, 0.5f);
    }

    /// <summary>A copy of this living unit beside it, set up with its current health and pushed away from it.</summary>
    public SceneObject Duplicate()
    {
        Vector2 dir;
        do
        {
            var p = Random.InsideUnitCircle();
            dir = p.Length() > 0.00001f ? Vector2.Normalize(p) : Vector2.Zero;
        }
        while (dir == Vector2.Zero);
        var distance = Random.NextFloat(0.2f, 0.5f);
        var pos = Transform.Position;
        var copy = Runtime.Instantiate(Object, null, new Vector3(pos.X + dir.X * distance, pos.Y + dir.Y * distance, 0), 0f);
        var agent = copy.GetComponent<Agent>()!;
        agent.ScaleFromZero();
        var currentHealth = GetComponent<AgentHealth>()?.health ?? -1f;
        agent.Init(playingSide, unitData, currentHealth, -1);
        var speed = GetComponent<AgentMovement>()?.moveSpeed ?? 0f;
        copy.GetComponent<AgentMovement>()?.AddForceTo(dir, speed * 0.5f);
        return copy;
    }

    public void OnDeath()
    {
        dead = true;
        RemoveFromUnits();
    }

    public void RemoveFromUnits()
    {
        if (playingSide != PlayingSide.None) UnitsController.Instance?.RemoveUnit(Transform);
    }

    /// <summary>Removal for scene bindings: marks the unit dead and removes it 0.1 s later.</summary>
    public void DestroObj()
    {
        if (dead) return;
        dead = true;
        CallLater(nameof(DestroyFully), 0.1f);
    }

    public void DestroyFully()
    {
        if (GetComponent<AgentMovement>() is { shadow: { } shadow }) shadow.Destroy();
        Object.Destroy();
    }
}
