using System.Numerics;
using Cubelings.Engine;
using Cubelings.Game;

namespace Cubelings.Testing;

/// <summary>
/// Two squads standing apart on a loaded main scene, walking into each other: the player's below
/// heading up, the enemy's above heading down, as the squads come in a round. Used by the fight
/// checks, the browser screenshot and the benchmark.
/// </summary>
public static class Skirmish
{
    /// <summary>Places a camera over the fight when the scene has none shown.</summary>
    public static Camera EnsureCamera(Runtime rt, float size = 9f)
    {
        if (rt.Rendering.MainCamera is { } cam) return cam;
        var o = rt.CreateObject("SkirmishCamera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Size = size;
        c.Background = Color.FromRgba32(0x9CC9A0FF);
        return c;
    }

    public static Agent Spawn(Runtime rt, UnitData type, PlayingSide side, Vector2 at, float customHealth = -1, float customHealthFactor = -1)
    {
        var go = rt.Instantiate(type.unitPrefab ?? throw new InvalidOperationException($"{type.cardID} has no template"), null, new Vector3(at, 0), 0f);
        var agent = go.GetComponent<Agent>()!;
        agent.Init(side, type, customHealth, customHealthFactor);
        if (side == PlayingSide.Enemy) go.GetComponent<AgentMovement>()!.moveDirection = new Vector2(0, -1);
        return agent;
    }

    /// <summary>Both squads: <paramref name="perSide"/> units each, cycling through the given types, in rows <paramref name="gap"/> apart.</summary>
    public static void Spawn(Runtime rt, IReadOnlyList<UnitData> types, int perSide, float gap, float spacing = 1.3f, int columns = 10)
    {
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < perSide; i++)
            {
                var row = i / columns;
                var col = i % columns;
                var across = Math.Min(columns, perSide - row * columns);
                var x = (col - (across - 1) / 2f) * spacing;
                var y = (gap / 2 + row * spacing) * (side == 0 ? -1 : 1);
                Spawn(rt, types[(i + side * 3) % types.Count], side == 0 ? PlayingSide.Player : PlayingSide.Enemy, new Vector2(x, y));
            }
        }
    }

    /// <summary>Turns every unit toward its nearest foe each frame, as the squad manager does in a fight.</summary>
    public static void AddSteering(Runtime rt) => rt.Sequences.Start(rt.CreateObject("SkirmishSteering"), SteerEveryFrame());

    private static IEnumerator<Wait> SteerEveryFrame()
    {
        while (true)
        {
            if (UnitsController.Instance is { } units)
            {
                Steer(units.playerUnits, units.enemyUnits);
                Steer(units.enemyUnits, units.playerUnits);
            }
            yield return Wait.NextFrame;
        }
    }

    private static void Steer(List<Transform> own, List<Transform> foes)
    {
        foreach (var u in own)
        {
            if (!u.Object.IsAlive) continue;
            var best = float.PositiveInfinity;
            var dir = Vector2.Zero;
            foreach (var f in foes)
            {
                if (!f.Object.IsAlive) continue;
                var d = f.Position2 - u.Position2;
                var len = d.Length();
                if (len < best && len > 0.00001f)
                {
                    best = len;
                    dir = d / len;
                }
            }
            if (best < float.PositiveInfinity && u.Object.GetComponent<AgentMovement>() is { } m) m.moveDirection = dir;
        }
    }

    /// <summary>Hides the menu screens so the world shows.</summary>
    public static void HideScreens(Runtime rt)
    {
        if (rt.Find("Screens") is { } screens) screens.Shown = false;
    }
}
