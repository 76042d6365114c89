using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Projectiles and thrown weapons of one runtime, kept hidden once they have hit or flown off and
/// handed out again by the next throw of the same template, so a long fight makes no new objects
/// once its busiest moment has passed. A reused one is back in its template's poses.
/// </summary>
public static class ThrowablePool
{
    private static readonly RuntimeLocal<Dictionary<SceneObject, Stack<Throwable>>> Pools = new();

    /// <summary>A live copy of <paramref name="template"/> under <paramref name="parent"/>: a kept one if there is one, else a new one.</summary>
    public static SceneObject Take(Runtime runtime, SceneObject template, SceneObject? parent)
    {
        var pool = PoolOf(runtime, template);
        while (pool.TryPop(out var kept))
        {
            // Its unit, and so the object, may have been destroyed meanwhile.
            if (!kept.IsAlive) continue;
            var o = kept.Object;
            o.SetParent(parent);
            RestorePoses(template, o);
            o.Shown = true;
            kept.Reuse();
            return o;
        }
        var made = runtime.Instantiate(template, parent);
        if (made.GetComponent<Throwable>() is { } t) t.PooledFrom = template;
        return made;
    }

    /// <summary>Hides <paramref name="throwable"/>'s object and keeps it for its template's next throw.</summary>
    internal static void Release(Throwable throwable, SceneObject template)
    {
        var o = throwable.Object;
        o.Shown = false;
        o.SetParent(null);
        PoolOf(o.Runtime, template).Push(throwable);
    }

    /// <summary>How many are kept for <paramref name="template"/>.</summary>
    public static int KeptCount(Runtime runtime, SceneObject template) => PoolOf(runtime, template).Count;

    private static Stack<Throwable> PoolOf(Runtime runtime, SceneObject template)
    {
        var pools = Pools.Get(runtime);
        if (pools is null)
        {
            pools = [];
            Pools.Set(runtime, pools);
        }
        if (!pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<Throwable>();
            pools[template] = pool;
        }
        return pool;
    }

    private static void RestorePoses(SceneObject template, SceneObject copy)
    {
        var t = template.Transform;
        copy.Transform.SetLocalPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        var n = Math.Min(template.ChildCount, copy.ChildCount);
        for (var i = 0; i < n; i++) RestorePoses(template.GetChild(i), copy.GetChild(i));
    }
}
