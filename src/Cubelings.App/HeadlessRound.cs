using System.Globalization;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.App;

/// <summary>What one headless round came to.</summary>
public readonly record struct RoundOutcome(bool Ended, bool Won, double GameSeconds, long Frames, int Shots, int Enemies, string Layout, bool FiniteState);

/// <summary>
/// Plays one round on a headless host: boots the loader and the main scene, calls
/// <c>GameManager.StartGame()</c> and runs until the round hands its result over (or a frame limit).
/// The `headless --round` command, its tests and the soak benchmark share it.
/// </summary>
public static class HeadlessRound
{
    /// <summary>Main-scene boot: the loader takes a little over a second; far more means a fault.</summary>
    public const int BootFrames = 600;

    /// <summary>Boots to the main scene's first frame; false when it never came.</summary>
    public static bool Boot(HeadlessHost host)
    {
        var rt = host.Runtime;
        rt.Scenes.LoadNow(GameSetup.LoaderScene);
        if (!host.RunUntil(() => rt.Scenes.ActiveName == GameSetup.MainScene, BootFrames)) return false;
        host.Step();
        return true;
    }

    /// <summary>Starts the round and runs it to its result, at most <paramref name="maxFrames"/> frames.</summary>
    public static RoundOutcome Play(HeadlessHost host, int maxFrames)
    {
        var rt = host.Runtime;
        var startFrame = rt.Time.FrameCount;
        var startTime = rt.Time.Time;
        GameManager.Instance?.StartGame();
        var units = UnitsController.Instance;
        var ended = units is not null && host.RunUntil(() => units.Result is not null || !units.IsAlive, maxFrames);
        ended &= units is { IsAlive: true, Result: not null };
        var shots = 0;
        var enemies = 0;
        foreach (var line in rt.Log.Lines)
        {
            if (line.Text.StartsWith("round: shot ", StringComparison.Ordinal)) shots++;
            else if (line.Text.StartsWith("round: enemy squad of ", StringComparison.Ordinal))
                enemies = int.Parse(line.Text.AsSpan(22, line.Text.IndexOf(' ', 22) - 22), CultureInfo.InvariantCulture);
        }
        return new RoundOutcome(ended, ended && units!.Result == true, rt.Time.Time - startTime, rt.Time.FrameCount - startFrame,
            shots, enemies, units?.spline?.Object.Parent?.Name ?? "", FiniteState(units));
    }

    // Every unit and the camera focus hold real numbers.
    private static bool FiniteState(UnitsController? units)
    {
        if (units is null) return true;
        static bool Finite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        if (!Finite(units.averageTopThreePlayerUnitPosition) || (units.cam is { } cam && !Finite(cam.Position))) return false;
        foreach (var list in new[] { units.playerUnits, units.enemyUnits })
            foreach (var t in list)
                if (t.Object.IsAlive && (!Finite(t.Position) || t.Object.GetComponent<AgentHealth>() is { } h && !float.IsFinite(h.health))) return false;
        return true;
    }
}
