using System.Numerics;
using Cubelings.Engine;
using Cubelings.Testing;

namespace Cubelings.Game.Tests;

/// <summary>The real main scene with its battle part, and helpers to put units on it.</summary>
public abstract class BattleTest : GameTest
{
    protected BattleTest()
    {
        BootToMain();
        Skirmish.EnsureCamera(Rt);
    }

    protected static UnitsController Units => UnitsController.Instance ?? throw new InvalidOperationException("no squad manager");

    protected static UnitData Type(string id) => UnitsHolder.Instance!.GetUnitDataById(id) ?? throw new ArgumentException(id);

    protected Agent Spawn(string id, PlayingSide side, Vector2 at, float customHealth = -1, float factor = -1) =>
        Skirmish.Spawn(Rt, Type(id), side, at, customHealth, factor);

    /// <summary>A unit that stays where it is put: no steering force, and pushes do not move it.</summary>
    protected Agent Post(string id, PlayingSide side, Vector2 at)
    {
        var a = Spawn(id, side, at);
        a.GetComponent<AgentMovement>()!.moveDirection = Vector2.Zero;
        a.GetComponent<Body>()!.IsKinematic = true;
        return a;
    }
}
