using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cubelings.Engine;

namespace Cubelings.Benchmarks;

/// <summary>Physics scenes: the arena, a crowd of circles, and many circle queries. One call = one physics step.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsScene _arena = null!;
    private PhysicsScene _stress = null!;
    private PhysicsScene _queries = null!;

    [GlobalSetup]
    public void Setup()
    {
        _arena = PhysicsScene.Arena();
        _stress = PhysicsScene.Stress();
        _queries = PhysicsScene.QueryHeavy();
    }

    [Benchmark(Description = "physics: arena, 300 cubes, 50 statics, 300 box queries")]
    public void Arena() => _arena.Step();

    [Benchmark(Description = "physics: stress, 1,536 circles")]
    public void Stress() => _stress.Step();

    [Benchmark(Description = "physics: 300 cubes, 1,000 circle queries")]
    public void Queries() => _queries.Step();
}

/// <summary>A physics world driven directly: steering forces, one step, then the step's queries.</summary>
public sealed class PhysicsScene
{
    private const float Dt = 0.02f;
    private readonly Runtime _rt;
    private readonly List<Body> _bodies = [];
    private readonly List<Collider> _results = new(64);
    private readonly Vector2[] _targets;
    private readonly Vector2[] _queryPoints;
    private int _boxQueries;
    private int _circleQueries;
    private float _steer;
    private long _frame;

    private PhysicsScene(Runtime rt, int targets, int queryPoints)
    {
        _rt = rt;
        _targets = new Vector2[targets];
        _queryPoints = new Vector2[queryPoints];
    }

    public PhysicsWorld World => _rt.Physics;

    /// <summary>300 cubes (0.5 wide) steered about a walled 30×30 arena with 50 static blocks; each cube looks for foes in a 1.5 box turned with it.</summary>
    public static PhysicsScene Arena() => Build(cubes: 300, statics: 50, boxQueries: 300, circleQueries: 0);

    /// <summary>The arena's cubes and blocks with 1,000 circle queries per step instead of the box queries.</summary>
    public static PhysicsScene QueryHeavy() => Build(cubes: 300, statics: 50, boxQueries: 0, circleQueries: 1000);

    /// <summary>1,536 circles pulled into a crowd in the middle of a walled arena.</summary>
    public static PhysicsScene Stress()
    {
        var host = new HeadlessHost(seed: 9, frameSeconds: Dt);
        var rt = host.Runtime;
        var rng = new SeededRandom(9);
        var scene = new PhysicsScene(rt, 0, 0) { _steer = 3f };
        Walls(rt, 30f);
        for (var i = 0; i < 1536; i++)
        {
            var o = rt.CreateObject("c" + i);
            o.Transform.Position = new Vector3(rng.NextFloat(-28, 28), rng.NextFloat(-28, 28), 0);
            var b = o.AddComponent<Body>();
            b.LinearDrag = 1f;
            o.AddComponent<CircleCollider>().Radius = 0.25f;
            scene._bodies.Add(b);
        }
        scene.Warm();
        return scene;
    }

    private static PhysicsScene Build(int cubes, int statics, int boxQueries, int circleQueries)
    {
        var host = new HeadlessHost(seed: 7, frameSeconds: Dt);
        var rt = host.Runtime;
        var rng = new SeededRandom(7);
        var scene = new PhysicsScene(rt, cubes, circleQueries) { _boxQueries = boxQueries, _circleQueries = circleQueries, _steer = 4f };
        Walls(rt, 15f);
        for (var i = 0; i < statics - 1; i++)
        {
            var o = rt.CreateObject("block" + i);
            o.Transform.Position = new Vector3(rng.NextFloat(-13, 13), rng.NextFloat(-13, 13), 0);
            o.Transform.Rotation = rng.NextFloat(0, 90);
            o.AddComponent<BoxCollider>().Size = new Vector2(rng.NextFloat(0.5f, 2f), rng.NextFloat(0.5f, 2f));
        }
        for (var i = 0; i < cubes; i++)
        {
            var o = rt.CreateObject("cube" + i);
            o.Layer = i % 2 == 0 ? 8 : 9;
            o.Transform.Position = new Vector3(rng.NextFloat(-14, 14), rng.NextFloat(-14, 14), 0);
            var b = o.AddComponent<Body>();
            b.LinearDrag = 2f;
            b.AngularDrag = 2f;
            o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
            scene._bodies.Add(b);
        }
        for (var i = 0; i < scene._targets.Length; i++) scene._targets[i] = new Vector2(rng.NextFloat(-12, 12), rng.NextFloat(-12, 12));
        for (var i = 0; i < scene._queryPoints.Length; i++) scene._queryPoints[i] = new Vector2(rng.NextFloat(-14, 14), rng.NextFloat(-14, 14));
        scene.Warm();
        return scene;
    }

    /// <summary>A closed edge chain around the arena (the 50th static collider).</summary>
    private static void Walls(Runtime rt, float half)
    {
        var o = rt.CreateObject("walls");
        o.AddComponent<EdgeCollider>().Points = [new(-half, -half), new(half, -half), new(half, half), new(-half, half), new(-half, -half)];
    }

    /// <summary>Settles the scene into its steady state before anything is measured.</summary>
    private void Warm()
    {
        for (var i = 0; i < 1000; i++) Step();
    }

    public void Step()
    {
        Advance();
        Query();
    }

    /// <summary>The steering forces and one physics step, without the queries.</summary>
    public void Advance()
    {
        _frame++;
        var world = _rt.Physics;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // Each cube walks to its own spot and on to the next every few seconds; the circles all crowd the middle.
            var target = _targets.Length > 0 ? _targets[(i + (int)(_frame / 150) * 7) % _targets.Length] : Vector2.Zero;
            var d = target - b.Position;
            var len = d.Length();
            if (len > 1e-3f) b.AddForce(d / len * _steer);
        }
        world.Step(Dt);
    }

    /// <summary>The step's queries alone.</summary>
    public void Query()
    {
        QueryBoxes(0, _boxQueries);
        var world = _rt.Physics;
        for (var i = 0; i < _circleQueries; i++)
        {
            var p = _queryPoints[i];
            world.OverlapCircleAll(p + new Vector2(MathF.Sin(_frame * 0.01f), 0), 0.75f, ~0, _results);
        }
    }

    /// <summary>The box queries <paramref name="from"/> up to <paramref name="to"/> (so the first one after a step can be timed alone).</summary>
    public void QueryBoxes(int from, int to)
    {
        var world = _rt.Physics;
        for (var i = from; i < to; i++)
        {
            var b = _bodies[i];
            world.OverlapBoxAll(b.Position, new Vector2(1.5f, 1.5f), b.Rotation, i % 2 == 0 ? 1 << 9 : 1 << 8, _results);
        }
    }

    public int BoxQueryCount => _boxQueries;
}
