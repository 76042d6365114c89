using System.Globalization;
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The squad manager: runs one round from the first cannon shot to its result. It shoots the
/// squad onto the lane, steers every unit, spawns the enemy squad at the trigger, keeps the
/// balance bar, moves the camera after the squad and decides when the round is over.
/// </summary>
public sealed class UnitsController : Component, IUnitsInitStart, IArenaReceiver
{
    private static readonly RuntimeLocal<UnitsController> s_instance = new();

    public static UnitsController? Instance => s_instance.Live();

    /// <summary>The player's units on the field, in the order they were added.</summary>
    public readonly List<Transform> playerUnits = [];

    /// <summary>The enemy's units on the field, in the order they were added.</summary>
    public readonly List<Transform> enemyUnits = [];

    /// <summary>The lane of the round's arena, handed over by the map.</summary>
    public LanePath? spline;

    /// <summary>The camera's focus, recomputed every frame (it averages up to four units).</summary>
    public Vector3 averageTopThreePlayerUnitPosition;

    [DesignerValue] public Transform? cam;
    public Vector3 camMoveVel;

    public Transform? enemiesSpawnPoint;

    /// <summary>Centre of the enemy trigger box; its object carries the finish line.</summary>
    public Transform? enemiesSpawnTriggerPoint;

    [DesignerValue] public int playerLayerMask = BattleLayers.PlayerMask;

    /// <summary>What a unit cannot fight through: with one of these between it and its foe, it walks round it.</summary>
    [DesignerValue] public int wallLayerMask = 1 << BattleLayers.Walls;

    /// <summary>The camera's look-ahead, also the margin of its vertical-follow test.</summary>
    [DesignerValue] public float forwardCamDist = 2f;

    [DesignerValue] public Vector2 boxSize1 = new(10f, 1f);

    /// <summary>The spell bar, shown and hidden as a whole.</summary>
    [DesignerValue] public SceneObject? spellsHolder;

    /// <summary>The fight phase's screens: all shown when the fight starts, only entry 1 when the squad is lost first.</summary>
    [DesignerValue] public SceneObject[] battleScreen = [];

    [DesignerValue] public SceneObject? playerUnitsFill;
    [DesignerValue] public SceneObject? enemyUnitsFill;
    [DesignerValue] public SceneObject? playerUnitsCountText;
    [DesignerValue] public SceneObject? enemyUnitsCountText;

    [DesignerValue] public CannonController? cannonController;

    public bool startedSpawning;

    /// <summary>Hand-shake of the starting sequence: cleared by it, set by the cannon after a shot and by the tutorial's dialogue.</summary>
    public bool continueSpawn;

    public bool reachedCameraYPoint;
    public bool spawnedEndingObstacles;

    /// <summary>The round is decided; every unit is held still.</summary>
    public bool gameEnded;

    public bool enemiesStartedAttacking;

    /// <summary>The enemy squad exists, or is treated as existing.</summary>
    public bool spawnedEnemies;

    /// <summary>The starting sequence is past its last shot.</summary>
    public bool shotsFired;

    /// <summary>The round's result once it has been handed to the end screen; null before.</summary>
    public bool? Result { get; private set; }

    private readonly List<(float Fraction, Vector3 Position)> _lanePlaces = [];
    private readonly List<Obstacle> _obstacles = [];

    protected override void Wake() => s_instance.Set(Runtime, this);

    protected override void OnDestroyed() => s_instance.Clear(Runtime, this);

    private static bool TutorialMatch => (TutorialController.Instance?.tutorialIndex ?? TutorialController.TutorialMatchStep + 1) <= TutorialController.TutorialMatchStep;

    private static int InGameTutorialIndex => SaveDataController.Instance?.inGameTutorialIndex ?? 0;

    /// <summary>The chosen layout's lane and enemy points, from the map's Init.</summary>
    public void TakeArena(LanePath? lane, Transform? spawnPoint, Transform? triggerPoint)
    {
        spline = lane;
        enemiesSpawnPoint = spawnPoint;
        enemiesSpawnTriggerPoint = triggerPoint;
    }

    /// <summary>
    /// At the bootstrap's first frame, after the map chose the layout: the cannon stands at the
    /// layout's cannon place and the camera starts over the lane point nearest it.
    /// </summary>
    public void InitStart()
    {
        if (cannonController.Exists() && spline is not null && spline.Object.Parent?.GetComponent<MapData>() is { cannonPoint: { } place })
            cannonController!.Transform.Position = place.Position;
        if (spline is null || cam is null || !cannonController.Exists()) return;
        var (point, _) = spline.Project(cannonController!.Transform.Position.Xy());
        var c = cam.Position;
        cam.Position = new Vector3(point.X, c.Y, c.Z);
    }

    /// <summary>Starts the round (once per load).</summary>
    public void Init() => StartSequence(SpawnStartingUnits());

    /// <summary>Adds a unit to its side's list once; side None is ignored.</summary>
    public void AddUnit(Transform unit, PlayingSide playingSide)
    {
        var list = playingSide switch
        {
            PlayingSide.Player => playerUnits,
            PlayingSide.Enemy => enemyUnits,
            _ => null,
        };
        if (list is null || list.Contains(unit)) return;
        list.Add(unit);
    }

    /// <summary>Takes a unit out of whichever list holds it.</summary>
    public void RemoveUnit(Transform unit)
    {
        if (!playerUnits.Remove(unit)) enemyUnits.Remove(unit);
    }

    // ---- the starting squad ----

    private IEnumerator<Wait> SpawnStartingUnits()
    {
        if (startedSpawning) yield break;
        startedSpawning = true;
        Screens.Show(spellsHolder, false);
        cannonController?.ResetCannon();

        yield return Wait.ForSeconds(0.5);

        // The dialogue's end sets continueSpawn; a scene without the tutorial does not wait.
        if (TutorialMatch && InGameTutorialController.Instance is { } tutorial)
        {
            tutorial.PlayDialogue(InGameTutorialIndex);
            continueSpawn = false;
            yield return Wait.Until(() => continueSpawn);
        }

        var cards = MenuCardsController.Instance?.GetEquippedCards() ?? [];
        EnemySquad.Shuffle(cards, Random);
        var squad = new UnitData?[MenuCardsController.SquadSize];
        for (var i = 0; i < squad.Length; i++) squad[i] = SquadUnit(cards, i);

        SetObstacleHealth(squad);

        for (var i = 0; i < squad.Length; i++)
        {
            // A round decided between two shots (the squad lost, key E) takes no more units.
            if (gameEnded) yield break;
            if (squad[i] is not { } data) continue;
            var unit = ShootOne(data, i);
            if (unit is null) continue;
            continueSpawn = false;
            // Without a cannon nothing would ever answer.
            if (cannonController.Exists()) yield return Wait.Until(() => continueSpawn);
        }
        shotsFired = true;
        if (gameEnded) yield break;

        GemsController.Instance?.Init();
        if (TutorialMatch)
        {
            GemsController.Instance?.EnableOnlyOne(InGameTutorialIndex);
            InGameTutorialController.Instance?.TriggerHandPointer();
        }
        GameManager.Instance?.ShowCurrentRoundInfo();
        Screens.Show(spellsHolder, true);
    }

    // A slot without a card, or with a card the catalogue lost, gives no unit.
    private UnitData? SquadUnit(MenuCardData?[] cards, int slot)
    {
        if (slot >= cards.Length || cards[slot] is not { } card)
        {
            Log.Warning($"squad: slot {slot} holds no card; no unit is shot from it");
            return null;
        }
        var data = UnitsHolder.Instance?.GetUnitDataById(card.cardID);
        if (data is null) Log.Warning($"squad: the card \"{card.cardID}\" is not in the catalogue; no unit is shot for it");
        return data;
    }

    /// <summary>Every shown breakable box gets the squad's mean damage times its own increment.</summary>
    private void SetObstacleHealth(UnitData?[] squad)
    {
        var damage = 0f;
        foreach (var u in squad) damage += u?.damage ?? 0f;
        _obstacles.Clear();
        var found = new List<Obstacle>();
        foreach (var root in Runtime.RootObjects)
        {
            root.GetComponentsInChildren(found);
            _obstacles.AddRange(found);
        }
        foreach (var o in _obstacles)
        {
            if (!o.IsActiveAndEnabled) continue;
            o.GetComponent<AgentHealth>()?.Init(ObstacleHealth(damage, o.healthIncrement), -1f, -1f);
        }
    }

    /// <summary>The squad's damage over the three slots (a fixed 3), times the box's increment.</summary>
    public static float ObstacleHealth(float squadDamage, float healthIncrement) => squadDamage / 3f * healthIncrement;

    private SceneObject? ShootOne(UnitData data, int slot)
    {
        if (data.unitPrefab is null)
        {
            Log.Warning($"squad: \"{data.cardID}\" has no unit template; no unit is shot for it");
            return null;
        }
        var at = cannonController.Exists() ? cannonController!.Transform.Position : Vector3.Zero;
        var unit = Runtime.Instantiate(data.unitPrefab, null, at, 0f);
        unit.GetComponent<Agent>()?.Init(PlayingSide.Player, data, -1f, -1f);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"round: shot {slot + 1} of 3, {data.cardID}"));
        if (cannonController.Exists()) cannonController!.TriggerShot(unit);
        return unit;
    }

    // ---- every frame ----

    protected override void Frame()
    {
        if (DeveloperKeys.Down(Runtime, "E"))
        {
            spawnedEnemies = true;
            TriggerStartVersusBattle();
            CheckGameEnd();
        }
        if (!startedSpawning || gameEnded) return;

        if (spawnedEnemies)
        {
            if (enemiesStartedAttacking && !spawnedEndingObstacles) CheckFinishLine();
            UpdateBattleResults();
        }
        else if (PlayerAtTrigger())
        {
            Screens.Show(spellsHolder, false);
            SpellsController.Instance?.UnselectSpell(false);
            SpawnEnemyUnits();
        }
        else if (playerUnits.Count == 0 && (reachedCameraYPoint || shotsFired))
        {
            // Lost before meeting the enemy; also close to the cannon, once every shot is out.
            Screens.Show(spellsHolder, false);
            SpellsController.Instance?.UnselectSpell(false);
            enemiesStartedAttacking = true;
            spawnedEnemies = true;
            if (battleScreen.Length > 1) Screens.Show(battleScreen[1], true);
            CheckGameEnd();
            gameEnded = true;
        }

        SetUnitMoveDirections();
        var focus = GetAveragePosition();
        if (focus is { } f) averageTopThreePlayerUnitPosition = f;
        CheckGameEnd();

        if (playerUnits.Count == 0 || focus is null) return;
        MoveCamera();
    }

    private bool PlayerAtTrigger()
    {
        if (enemiesSpawnTriggerPoint is null || !enemiesSpawnTriggerPoint.Object.IsAlive) return false;
        return Runtime.Physics.OverlapBox(enemiesSpawnTriggerPoint.Position.Xy(), boxSize1, 0f, playerLayerMask) is not null;
    }

    private void CheckFinishLine()
    {
        if (enemiesSpawnTriggerPoint?.Object.GetComponent<FinishLineHandler>() is not { obstaclesTriggerPoint: { } point } line) return;
        var y0 = point.Position.Y;
        foreach (var t in playerUnits)
            if (t.Object.IsAlive && !(t.Position.Y > y0)) return;
        // An enemy that chased the squad back below the line would be walled off from it, and the
        // round could never end.
        foreach (var t in enemyUnits)
            if (t.Object.IsAlive && !(t.Position.Y > y0)) return;
        spawnedEndingObstacles = true;
        line.TriggerObstacles();
    }

    /// <summary>Starts the fight phase once and shows its screens.</summary>
    public void TriggerStartVersusBattle()
    {
        if (enemiesStartedAttacking) return;
        enemiesStartedAttacking = true;
        foreach (var s in battleScreen) Screens.Show(s, true);
    }

    /// <summary>
    /// Turns the units towards their foes once the enemy squad exists. A player unit turns once any
    /// unit handled so far this call is within 5 of its nearest enemy, and every one does from the
    /// fight on (one listed before the first to come close would otherwise walk on up the lane for
    /// good); enemies seek from the fight on.
    /// </summary>
    public void SetUnitMoveDirections()
    {
        if (!spawnedEnemies) return;
        var m = float.PositiveInfinity;
        foreach (var p in playerUnits)
        {
            if (!p.Object.IsAlive) continue;
            var d = SquadSteering.AwayFromNearest(p.Position, enemyUnits, out var b, out var foe);
            if (b < m) m = b;
            if (m <= SquadSteering.FightDistance || enemiesStartedAttacking)
            {
                TriggerStartVersusBattle();
                if (p.Object.GetComponent<AgentMovement>() is { } move) move.moveDirection = WayTo(p, foe, -d);
            }
        }
        if (!enemiesStartedAttacking) return;
        foreach (var e in enemyUnits)
        {
            if (!e.Object.IsAlive) continue;
            var d = SquadSteering.AwayFromNearest(e.Position, playerUnits, out _, out var foe);
            if (e.Object.GetComponent<AgentMovement>() is { } move) move.moveDirection = WayTo(e, foe, -d);
        }
    }

    // Two units pushing at each other through a rock would stand there for good, and so would the
    // round. With no foe (it stands where the unit does) the way is the straight one.
    private Vector2 WayTo(Transform unit, Vector2 foe, Vector2 straight) =>
        SquadSteering.WayToFoe(Runtime.Physics, spline, unit.Position2, foe, straight, wallLayerMask, SquadSteering.WayWidthOf(unit.Object));

    /// <summary>How far ahead along the lane a walking unit looks for a wall in its way.</summary>
    public const float WalkLookAhead = 1f;

    // A unit knocked off the lane walks beside it; a rock or bush ahead of it would hold it there
    // for good, and so the round. With its way ahead clear it walks along the lane as it is.
    private Vector2 WalkWay(Transform unit, Vector2 along) =>
        WayTo(unit, unit.Position2 + along * WalkLookAhead, along);

    /// <summary>
    /// The focus point: in the fight the mean of every live unit, else the mean of the four player
    /// units furthest along the lane, which it also steers along the lane until the enemy squad
    /// exists. Null in a fight with no live unit.
    /// </summary>
    public Vector3? GetAveragePosition()
    {
        if (enemiesStartedAttacking) return SquadSteering.FightFocus(playerUnits, enemyUnits);
        _lanePlaces.Clear();
        foreach (var t in playerUnits)
        {
            if (!t.Object.IsAlive) continue;
            var position = t.Position;
            var p = spline?.Project(position.Xy()).fraction ?? 0f;
            if (!spawnedEnemies && spline is not null && t.Object.GetComponent<AgentMovement>() is { } move)
                move.moveDirection = WalkWay(t, SquadSteering.LaneDirection(spline, p));
            _lanePlaces.Add((p, position));
        }
        return SquadSteering.LeadersFocus(_lanePlaces);
    }

    private void MoveCamera()
    {
        if (spline is null || cam is null || !cam.Object.IsAlive) return;
        var current = cam.Position;
        var target = SquadSteering.CameraTarget(spline, averageTopThreePlayerUnitPosition, current, forwardCamDist,
            spawnedEnemies, ref reachedCameraYPoint);
        cam.Position = MathEx.SmoothDamp(current, target, ref camMoveVel, SquadSteering.CameraSmoothTime, float.PositiveInfinity, Time.DeltaTime);
    }

    /// <summary>Once the enemy squad exists, a side with no unit left ends the round; both empty is a loss.</summary>
    public void CheckGameEnd()
    {
        if (!spawnedEnemies || gameEnded) return;
        if (playerUnits.Count > 0 && enemyUnits.Count > 0) return;
        gameEnded = true;
        StartSequence(TriggerGameEnd(playerUnits.Count > 0));
    }

    private IEnumerator<Wait> TriggerGameEnd(bool win)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"round: {(win ? "won" : "lost")}, {playerUnits.Count} player and {enemyUnits.Count} enemy units left"));
        yield return Wait.ForSeconds(0.5);
        Result = win;
        EndScreenController.Instance?.TriggerMatchEnd(win);
    }

    /// <summary>The balance bar: each side's share of the units and their counts. An empty field leaves it as it was.</summary>
    public void UpdateBattleResults()
    {
        var n = playerUnits.Count;
        var e = enemyUnits.Count;
        if (n + e > 0)
        {
            var share = (float)n / (n + e);
            Screens.SetFill(playerUnitsFill, share);
            Screens.SetFill(enemyUnitsFill, 1f - share);
        }
        Screens.SetText(playerUnitsCountText, n.ToString(CultureInfo.InvariantCulture));
        Screens.SetText(enemyUnitsCountText, e.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the enemy squad ----

    /// <summary>
    /// Generates the enemy squad around its spawn point, sized from the player's squad as it is now
    /// and the win streak, then nudges the enemies' health towards the target. Once per round.
    /// </summary>
    public void SpawnEnemyUnits()
    {
        if (spawnedEnemies) return;
        SoundController.Instance?.PlayMusic(2, 0.5f);
        spawnedEnemies = true;

        var squad = new List<EnemySquad.Fighter>();
        foreach (var t in playerUnits)
        {
            if (!t.Object.IsAlive) continue;
            var attack = t.Object.GetComponent<AgentAttacking>();
            var health = t.Object.GetComponent<AgentHealth>();
            var range = t.Object.GetComponent<Agent>()?.unitData?.attackRange ?? AttackRange.Close;
            squad.Add(new EnemySquad.Fighter(attack?.attackSpeed ?? 0f, attack?.damage ?? 0f, range,
                health?.health ?? 0f, health?.maxHealth ?? 0f));
        }
        var power = EnemySquad.Power(squad);
        var strength = EnemySquad.Health(squad);

        var (lo, hi) = EnemySquad.DifficultyRange(SaveDataController.Instance?.winStreak ?? 0);
        var f = Random.NextFloat(lo, hi);

        var reference = UnitsHolder.Instance is { units.Count: > 0 } holder ? holder.units[0] : null;
        var r = reference is null ? 0f : reference.attackSpeed * reference.damage;
        if (!(r > 0f))
        {
            Log.Error(EnemySquad.ZeroReferenceError);
            return;
        }
        if (TutorialMatch) f = EnemySquad.TutorialFactor;

        var count = EnemySquad.Count(power, f, r);
        var target = strength * f;

        var pool = MenuCardsController.Instance?.GetAllUnlockedUnits() ?? [];
        EnemySquad.Shuffle(pool, Random);
        if (pool.Count == 0)
        {
            Log.Warning("enemy squad: no unlocked unit to draw from; no enemy is spawned");
            return;
        }

        var centre = enemiesSpawnPoint?.Position ?? Vector3.Zero;
        var types = Math.Min(EnemySquad.TypesDrawn, pool.Count);
        var spawned = new List<AgentHealth>(count);
        var factors = new List<float>(count);
        var total = 0f;
        for (var i = 0; i < count; i++)
        {
            var h = EnemySquad.HealthFactors[Random.NextInt(0, EnemySquad.HealthFactors.Length)];
            var position = EnemySquad.SpawnPosition(centre, Random.InsideUnitCircle());
            var type = pool[Random.NextInt(0, types)];
            if (type.unitPrefab is null)
            {
                Log.Warning($"enemy squad: \"{type.cardID}\" has no unit template; skipped");
                continue;
            }
            var unit = Runtime.Instantiate(type.unitPrefab, null, position, 0f);
            var agent = unit.GetComponent<Agent>();
            agent?.ScaleFromZero();
            agent?.Init(PlayingSide.Enemy, type, -1f, h);
            if (unit.GetComponent<AgentMovement>() is { } move) move.moveDirection = new Vector2(0f, -1f);
            if (unit.GetComponent<AgentHealth>() is not { } health) continue;
            spawned.Add(health);
            factors.Add(h);
            total += health.health;
        }

        // Rebalanced health follows the reference unit, as the enemy's own type does not enter the
        // target. A weak type can so get more than its maximum: that health becomes its maximum, so
        // its full bar is full health and the first hit shows.
        var referenceHealth = reference!.health;
        total = EnemySquad.Balance(target, total, factors, _ => referenceHealth, Random, (i, health) =>
        {
            var old = spawned[i].health;
            spawned[i].health = health;
            if (health > spawned[i].maxHealth) spawned[i].maxHealth = health;
            spawned[i].UpdateVisuals();
            return old;
        });

        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"round: enemy squad of {spawned.Count} (power {power:0.##}, factor {f:0.###}, health {total:0.##} for a target of {target:0.##})"));
    }
}
