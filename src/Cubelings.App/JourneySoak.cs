using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>How a soak's match is meant to go: as it falls, or decided by the developer key E in every round.</summary>
public enum SoakPlan
{
    AsItFalls,

    /// <summary>E once the three shots are out: no enemy squad is ever made, so the round is won.</summary>
    Win,

    /// <summary>E before the first shot: both sides are empty, so the round is lost.</summary>
    Lose,
}

/// <summary>The stored values the invariants read, taken from the save after a load's first frame.</summary>
public sealed record SoakSnapshot(
    int Money,
    int Trophies,
    int OverallTrophies,
    int Wins,
    int Losses,
    int BlocksAmount,
    int BlocksLevel,
    int MaxStageUnlocked,
    int TutorialIndex,
    IReadOnlyList<MenuCardData> Cards)
{
    public static SoakSnapshot Read(Runtime rt)
    {
        var s = rt.Save;
        return new SoakSnapshot(
            s.Load(CurrencyController.MoneyKey, 0),
            s.Load(SaveDataController.TrophiesKey, 0),
            s.Load(SaveDataController.OverallTrophiesKey, 0),
            s.Load(SaveDataController.WinsKey, 0),
            s.Load(SaveDataController.LossesKey, 0),
            s.Load(SaveDataController.BlocksAmountKey, 0),
            s.Load(SaveDataController.BlocksLevelKey, 0),
            s.Load(StageSelectHandler.MaxStageUnlockedKey, 0),
            s.Load(TutorialController.TutorialIndexKey, 0),
            s.Load<MenuCardData[]?>(MenuCardsController.MenuCardsDataKey, null) ?? []);
    }
}

/// <summary>
/// One load's check: what was stored before (null at a folder's first load), what is stored now, and
/// the run around it, with the player's chest ledger (watched every frame). A rule on values the
/// snapshot does not hold reads them from the runtime's save and keeps what it needs of earlier loads
/// itself, by <see cref="Player"/> (players may run at once).
/// </summary>
public sealed record SoakLoad(SoakPlayer Player, Runtime Runtime, GameContent Content, SoakSnapshot? Before, SoakSnapshot Now, int MatchesFinished, ChestLedger Chests);

/// <summary>A named rule on the stored values after a load; null when it holds, else what is wrong.</summary>
public sealed record SoakInvariant(string Name, Func<SoakLoad, string?> Check);

/// <summary>One player's chain: its folder, its first seed, how it starts and how each of its matches is meant to go.</summary>
public sealed record SoakPlayer(int Index, string Folder, int Seed, bool NewPlayer);

/// <summary>One start-up of a player's chain, as its script is planned: its match, the wall clock it begins with, the soak's content.</summary>
public sealed record SoakStart(SoakPlayer Player, int Match, DateTime Clock, GameContent Content);

/// <summary>
/// Chained headless matches over many data folders, each match a start-up of its own on the folder
/// (as a player opening the game again), the wall clock moved on between them, with every stored
/// value checked against the invariants after every load of the main scene. The parts are lists
/// (invariants, the scripts, what happens between matches), so a new part of the game adds its own.
/// </summary>
public sealed class JourneySoak
{
    public int Players { get; init; } = 30;
    public int MatchesPerPlayer { get; init; } = 34;
    public int FirstSeed { get; init; } = 1;
    public float FrameSeconds { get; init; } = 1f / 60f;

    /// <summary>How far the wall clock moves on between two matches of a player, beyond the match's own time.</summary>
    public TimeSpan ClockStep { get; init; } = TimeSpan.FromHours(3);

    public int MaxFramesPerMatch { get; init; } = 72_000;

    /// <summary>Where the folders go; each player's is removed after its chain.</summary>
    public string Root { get; init; } = Path.GetTempPath();

    /// <summary>Every third player starts as a new one (name, the tutorial match); the others past the tutorial.</summary>
    public Func<int, bool> StartsNew { get; init; } = i => i % 3 == 0;

    /// <summary>The plan of a player's match; by default it turns through the three.</summary>
    public Func<SoakPlayer, int, SoakPlan> Plan { get; init; } = (p, m) => (SoakPlan)((p.Index + m) % 3);

    public List<SoakInvariant> Invariants { get; } = [.. StandardInvariants()];

    /// <summary>
    /// The taps of a player's match, each part given its start-up: a new player's first is the name
    /// and the tutorial match; after a match the start-up pays it (a new card's reveal, then the
    /// leaderboard to close); a new player's tutorial steps; the chests and an upgrade; then Play.
    /// </summary>
    public List<Func<SoakStart, string?>> ScriptParts { get; } =
    [
        s => s.Player.NewPlayer && s.Match == 0 ? JourneyScripts.NewPlayer("Soak") : null,
        s => s.Match > 0 ? JourneyScripts.PastTheBoard : null,
        // A new player's menu tutorial holds Play until its steps are walked: the chest and the
        // upgrade after the tutorial match, the new card's equip after its reveal.
        s => s.Player.NewPlayer && s.Match == 1 ? JourneyScripts.ChestAndUpgrade : null,
        s => s.Player.NewPlayer && s.Match > 1 && JourneyScripts.RevealOpensTheCardSteps(s.Player.Folder, s.Content, out var card)
            ? JourneyScripts.EquipNewCard(card) : null,
        s => s.Player.NewPlayer && s.Match == 0 ? null : JourneyScripts.OpenChestsAndUpgrade(s.Player.Folder, s.Content, s.Clock),
        s => s.Player.NewPlayer && s.Match == 0 ? null : "0s tapon PlayButton",
    ];

    /// <summary>
    /// Game time a script line may wait in the menu. Nothing there takes this long, so a line that
    /// does follows a tap the game ignored: the soak reports it and taps its way back to Play
    /// (<see cref="MenuWatch"/>), so the match still ends and the chain goes on.
    /// </summary>
    public double MenuWaitSeconds { get; init; } = 30;

    /// <summary>Run on each match's host before its start-up (a save prepared, a clock set), before its script is built.</summary>
    public List<Action<SoakPlayer, int, HeadlessHost>> BeforeMatch { get; } = [];

    /// <summary>The stored values every load must keep.</summary>
    public static IEnumerable<SoakInvariant> StandardInvariants()
    {
        yield return new("money and trophies never negative", l =>
            l.Now.Money < 0 || l.Now.Trophies < 0 || l.Now.OverallTrophies < 0 ? $"Money {l.Now.Money}, Trophies {l.Now.Trophies}, OverallTrophies {l.Now.OverallTrophies}" : null);
        yield return new("Wins + Losses = matches finished", l =>
            l.Now.Wins + l.Now.Losses != l.MatchesFinished ? $"Wins {l.Now.Wins} + Losses {l.Now.Losses} after {l.MatchesFinished} matches" : null);
        yield return new("OverallTrophies never falls", l => Falls(l, s => s.OverallTrophies));
        yield return new("BlocksAmount never falls", l => Falls(l, s => s.BlocksAmount));
        yield return new("MaxStageUnlocked never falls", l => Falls(l, s => s.MaxStageUnlocked));
        yield return new("every unlocked card exists", l =>
        {
            var missing = l.Now.Cards.Where(c => c.unlockStatus == 1 && !l.Content.Units.Any(u => u.cardID == c.cardID)).Select(c => c.cardID).ToArray();
            return missing.Length > 0 ? "unknown unlocked cards: " + string.Join(", ", missing) : null;
        });
        yield return new("BlocksLevel only with its thresholds and its cards", l =>
        {
            var unlock = l.Content.CardUnlock;
            var level = l.Now.BlocksLevel;
            if (l.Before is { } b && (level < b.BlocksLevel || level > b.BlocksLevel + 1)) return $"BlocksLevel {b.BlocksLevel} → {level} in one load";
            var needed = level == 0 ? 0 : ConclusionController.Threshold(unlock.AmountPerBlock, unlock.IncreasePerLevel, level - 1);
            if (l.Now.BlocksAmount < needed) return $"BlocksLevel {level} with {l.Now.BlocksAmount} cubes, below its threshold {needed}";
            // Each level unlocked the next locked card in the same frame, while there was one.
            var startsUnlocked = l.Content.Units.Select((u, i) => i < MenuCardsController.SquadSize || !u.locked).Count(x => x);
            var expected = Math.Min(l.Content.Units.Count, startsUnlocked + level);
            var unlocked = l.Now.Cards.Count(c => c.unlockStatus == 1);
            return unlocked != expected ? $"{unlocked} unlocked cards at BlocksLevel {level}, not {expected}" : null;
        });
        yield return new("no chest paid twice", l => l.Chests.TakeProblems());
        yield return new("a squad of three distinct unlocked cards", l =>
        {
            var squad = l.Now.Cards.Where(c => c.equippedStatus >= 0).ToArray();
            var slots = squad.Select(c => c.equippedStatus).Order().ToArray();
            if (!slots.SequenceEqual([0, 1, 2])) return "squad slots " + string.Join(", ", slots);
            if (squad.Select(c => c.cardID).Distinct().Count() != MenuCardsController.SquadSize) return "a card twice in the squad";
            return squad.Any(c => c.unlockStatus != 1) ? "a locked card in the squad" : null;
        });
    }

    private static string? Falls(SoakLoad l, Func<SoakSnapshot, int> value) =>
        l.Before is { } b && value(l.Now) < value(b) ? $"{value(b)} → {value(l.Now)}" : null;

    /// <summary>What one match of a chain came to, for the report and for comparing two runs.</summary>
    public sealed record MatchRun(int Player, int Match, SoakPlan Plan, bool Ended, bool Won, double GameSeconds, ulong StateHash, int Loads, int ChestsOpened, int LevelUps, double LongestMenuWait);

    public sealed record Report(IReadOnlyList<MatchRun> Matches, IReadOnlyList<string> Failures, TimeSpan Wall)
    {
        public int Won => Matches.Count(m => m.Won);
        public int Ended => Matches.Count(m => m.Ended);
    }

    /// <summary>How many players' chains run at once (each on a runtime of its own).</summary>
    public int Parallelism { get; init; } = 1;

    public Report Run(GameContent content, TextWriter? progress = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var perPlayer = new (List<MatchRun> Matches, List<string> Failures)[Players];
        var done = 0;
        Parallel.For(0, Players, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Parallelism) }, i =>
        {
            var folder = Path.Combine(Root, "cubelings-journey-" + Guid.NewGuid().ToString("N"));
            var mine = (Matches: new List<MatchRun>(), Failures: new List<string>());
            try
            {
                RunPlayer(content, new SoakPlayer(i, folder, FirstSeed + i * 1000, StartsNew(i)), mine.Matches, mine.Failures);
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            perPlayer[i] = mine;
            var n = Interlocked.Increment(ref done);
            if (progress is not null)
                lock (progress) progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"journey: player {i} done ({n} of {Players}), {mine.Matches.Count} matches, {mine.Failures.Count} failures"));
        });
        // In player order whatever finished first, so two runs compare match by match.
        return new Report([.. perPlayer.SelectMany(p => p.Matches)], [.. perPlayer.SelectMany(p => p.Failures)], System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }

    /// <summary>One player's chain of matches on its own folder.</summary>
    public void RunPlayer(GameContent content, SoakPlayer player, List<MatchRun> matches, List<string> failures)
    {
        Directory.CreateDirectory(player.Folder);
        if (!player.NewPlayer && !SavedPlayer(player.Folder))
        {
            failures.Add($"player {player.Index}: the save could not be prepared");
            return;
        }
        SoakSnapshot? last = null;
        var finished = 0;
        var clock = VirtualWallClock.Default().LocalNow;
        var chests = new ChestLedger();
        var levels = CardLevels(player.Folder);
        for (var m = 0; m < MatchesPerPlayer; m++)
        {
            var plan = player.NewPlayer && m == 0 ? SoakPlan.AsItFalls : Plan(player, m);
            var host = new HeadlessHost(player.Seed + m, FrameSeconds, player.Folder);
            host.WallClock.Set(clock);
            foreach (var before in BeforeMatch) before(player, m, host);
            var startClock = host.WallClock.LocalNow;
            host.Script = InputScript.Parse(string.Join("\n", ScriptParts.Select(p => p(new SoakStart(player, m, startClock, content))).OfType<string>()));
            var paidBefore = chests.Paid;
            var rt = host.Runtime;
            var where = $"player {player.Index} (seed {player.Seed}), match {m}";
            rt.Log.Sink = line =>
            {
                if (line.Severity == LogSeverity.Error) failures.Add($"{where}: error: {line.Text}");
            };
            GameSetup.Register(rt, content);
            // The won and lost plans end their rounds with the developer key E.
            DeveloperKeys.SetEnabled(rt, true);

            var loads = 0;
            InitializationController? seen = null;
            var menu = new MenuWatch(MenuWaitSeconds);
            host.BeforeFrame = r =>
            {
                chests.Observe(r);
                // A main-scene load whose first frame has run: the post-match sequence has committed what it pays.
                if (Bootstrap(r) is { conclusionSequence: not null } boot && boot != seen)
                {
                    seen = boot;
                    loads++;
                    var now = SoakSnapshot.Read(r);
                    var load = new SoakLoad(player, r, content, last, now, finished, chests);
                    foreach (var inv in Invariants)
                        if (inv.Check(load) is { } wrong) failures.Add($"{where}, load {loads}: {inv.Name}: {wrong}");
                    last = now;
                }
                if (menu.Frame(host) is { } stuck) failures.Add($"{where}: {stuck}");
                Steer(r, plan);
            };
            var outcome = HeadlessMatch.Play(host, MaxFramesPerMatch);
            chests.Observe(rt);
            rt.Shutdown();
            if (!outcome.Ended) failures.Add($"{where}: not ended after {outcome.GameSeconds:0.#} s: {string.Join(" | ", outcome.Story.TakeLast(4))}");
            else finished++;
            var levelsNow = CardLevels(player.Folder);
            matches.Add(new MatchRun(player.Index, m, plan, outcome.Ended, outcome.Won, outcome.GameSeconds, rt.ComputeStateHash(), loads, chests.Paid - paidBefore, levelsNow - levels, menu.Longest));
            levels = levelsNow;
            clock = host.WallClock.LocalNow + ClockStep;
        }
        // What the ledger saw after the chain's last load.
        if (chests.TakeProblems() is { } late) failures.Add($"player {player.Index} (seed {player.Seed}), after its last load: no chest paid twice: {late}");
    }

    /// <summary>
    /// Watches a start-up's script while the menu is up. A line that waits there longer than any
    /// screen of the menu takes follows a tap the game ignored: it is reported, the rest of the
    /// script is dropped, and from then on each frame taps what a player would to get back to Play
    /// (whatever closes the screen on top, then home) until a search for an opponent runs.
    /// </summary>
    public sealed class MenuWatch(double waitSeconds)
    {
        /// <summary>Tried in order, the first that a tap would reach is tapped.</summary>
        public static readonly string[] WayToPlay =
            ["PlayButton", "NewCardTapToContinue", "LeaderboardClose", "ChestTapHint", "ChestInfoClose", "CloseCardInfo", "CancelEquipButton", "HomePanelButton"];

        private int _line = -1;
        private double _since;
        private bool _recovering;

        /// <summary>The longest game time a line has waited in the menu and then gone on.</summary>
        public double Longest { get; private set; }

        /// <summary>Before a frame; what went wrong when a line has just waited too long, else null.</summary>
        public string? Frame(HeadlessHost host)
        {
            var rt = host.Runtime;
            var menu = MainMenuController.instance;
            var inMenu = menu is { mainMenuUI.Shown: true, inGameUI.Shown: false, searchSequence: null };
            if (_recovering)
            {
                if (!inMenu) _recovering = false;
                else foreach (var name in WayToPlay)
                    if (UiSystem.ResolveNamedForScripts(rt, name) is { } at)
                    {
                        rt.Input.QueueTap(at);
                        break;
                    }
                return null;
            }
            if (!inMenu || host.Script is not { Finished: false } script)
            {
                Passed(rt);
                return null;
            }
            var line = script.Remaining.First();
            if (line.Line != _line)
            {
                Passed(rt);
                _line = line.Line;
                _since = rt.Time.Time;
                return null;
            }
            if (rt.Time.Time - _since <= waitSeconds) return null;
            host.Script = null;
            _recovering = true;
            _line = -1;
            return string.Create(CultureInfo.InvariantCulture,
                $"the script's line {line.Line} ({line.Command} {string.Join(' ', line.Args)}) waited {waitSeconds:0.#} s in the menu; its taps dropped, the way back to Play taken");
        }

        private void Passed(Runtime rt)
        {
            if (_line >= 0) Longest = Math.Max(Longest, rt.Time.Time - _since);
            _line = -1;
        }
    }

    private static int CardLevels(string folder) =>
        (new SaveStore(folder, new Log()).Load<MenuCardData?[]>(MenuCardsController.MenuCardsDataKey, []) ?? []).Sum(c => c?.level ?? 0);

    // The developer key E decides a round at once: after the shots with nobody to fight (won), before them (lost).
    private static void Steer(Runtime rt, SoakPlan plan)
    {
        if (plan == SoakPlan.AsItFalls || UnitsController.Instance is not { startedSpawning: true, gameEnded: false, spawnedEnemies: false } units) return;
        var press = plan == SoakPlan.Win
            ? units.shotsFired && units.playerUnits.Count > 0
            : units.playerUnits.Count == 0 && !units.shotsFired;
        if (!press) return;
        rt.Input.QueueKeyDown("E");
        rt.Input.QueueKeyUp("E");
    }

    // The bootstrap is a root of the main scene; a walk of the roots alone is cheap enough for every frame.
    private static InitializationController? Bootstrap(Runtime rt)
    {
        foreach (var root in rt.RootObjects)
            if (root.Name == "Bootstrap" && !root.IsDestroyPending) return root.GetComponent<InitializationController>();
        return null;
    }

    private static bool SavedPlayer(string folder)
    {
        var store = new SaveStore(folder, new Log());
        store.Save(StartInit.FirstTimeKey, 1);
        store.Save(SaveDataController.UsernameKey, "Soak");
        store.Save(TutorialController.TutorialIndexKey, 18);
        return store.Commit();
    }
}
