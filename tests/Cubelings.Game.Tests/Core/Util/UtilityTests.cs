/*
 * Covers small helpers one by one: interval mapping, growth formulas, shuffling, unit lookup,
 * object pooling and the pop-in animation. Tests that need components build their own
 * HeadlessHost, which becomes the current runtime that Instance and the random generator refer to.
 * Where a component acts on waking, its object is hidden first, set up and then shown.
 */
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class UtilityTests
{
    /// <summary>
    /// The position within the first interval carries over to the second, even outside its ends: 2
    /// of 0 to 10 onto 100 to 0 gives 100 - 0.2 × 100 = 80.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)] // no clamping
    [InlineData(2f, 0f, 10f, 100f, 0f, 80f)] // reversed target
    [InlineData(0f, 0f, 7f, 0.6f, 1.2f, 0.6f)]
    [InlineData(-5f, 0f, 10f, 0f, 100f, -50f)]
    public void Shift_maps_linearly_between_intervals(float val, float min1, float max1, float min2, float max2, float expected) =>
        Assert.Equal(expected, Util.IntervalShift.Shift(val, min1, max1, min2, max2), 4);

    [Fact]
    public void Growth_curves_and_tarmiel_price()
    {
        // The third argument counts from 1, so 3 means two steps: 10 + 2 × 2 = 14 here, and 10 × 2
        // × 2 = 40 on the next line.
        Assert.Equal(14f, MathUtility.GetLinearValue(10, 2, 3));
        Assert.Equal(40f, MathUtility.GetExponentialValue(10, 2, 3));
        Assert.Equal(60f, MathUtility.GetPolynomialValue(10, 1, 3));
        Assert.Equal(1.23f, MathUtility.GetLinearValue(1.234f, 0, 1)); // two decimals
        Assert.Equal(100, MathUtility.GetTarmielPrice(1, 100, 10, 5));
        Assert.Equal(125, MathUtility.GetTarmielPrice(3, 100, 10, 5));
    }

    [Fact]
    public void Shuffle_permutes_in_place()
    {
        _ = new HeadlessHost(); // the generator is the current runtime's
        // A fixed seed makes the order repeatable, so the check that it changed cannot fail by
        // chance.
        MathUtility.rng = new SeededRandom(7);
        var list = Enumerable.Range(0, 20).ToList();
        MathUtility.Shuffle(list);
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        var one = new List<int> { 4 };
        MathUtility.Shuffle(one);
        Assert.Equal([4], one);
    }

    [Fact]
    public void Catalogue_lookup_returns_the_first_match_or_none()
    {
        var rt = new HeadlessHost().Runtime;
        var holder = rt.CreateObject("Units").AddComponent<UnitsHolder>();
        UnitData a = new() { cardID = "knight", unitName = "A" }, b = new() { cardID = "knight", unitName = "B" }, c = new() { cardID = "archer" };
        holder.units = [a, b, c];
        Assert.Same(holder, UnitsHolder.Instance);
        Assert.Same(a, holder.GetUnitDataById("knight"));
        Assert.Same(c, holder.GetUnitDataById("archer"));
        Assert.Null(holder.GetUnitDataById("Knight")); // exact case
        Assert.Null(holder.GetUnitDataById("nobody"));
        Assert.Equal(2, holder.GetUnitIndexById("archer"));
        // An unknown id gives index 0, the same as the first unit, so the index alone does not
        // tell a miss from a match. GetUnitDataById does, by returning null.
        Assert.Equal(0, holder.GetUnitIndexById("nobody"));
    }

    private sealed class Pooled : Component, IPoolable
    {
        public int exits, enters;
        public void onExitPool() => exits++;
        public void onEnterPool() => enters++;
    }

    private sealed class PooledPool : GenericObjectPool<Pooled>;

    [Fact]
    public void Pool_hands_out_first_in_first_out_and_grows_when_empty()
    {
        var rt = new HeadlessHost().Runtime;
        var template = rt.CreateTemplate("Item");
        var item = template.AddComponent<Pooled>();
        var holder = rt.CreateObject("Pool");
        // Hidden while being set up, because the pool makes its starting copies on waking and
        // needs the prefab and count by then.
        holder.Shown = false;
        var pool = holder.AddComponent<PooledPool>();
        pool.prefab = item;
        pool.numOfObjectsAtStart = 2;
        holder.Shown = true; // wakes: two copies made

        Assert.Equal(2, pool.objects.Count);
        var first = pool.objects.Peek();
        var got = pool.Get();
        Assert.Same(first, got);
        Assert.True(got.Object.Shown);
        // The one entry was counted when the copy was made, the one exit when Get handed it out.
        Assert.Equal((1, 1), (got.exits, got.enters));
        pool.Get();
        var grown = pool.Get(); // empty: one more is made
        Assert.Empty(pool.objects);
        // Copies stay children of the pool while in use: two from the start and one grown.
        Assert.Equal(3, holder.ChildCount);
        pool.ReturnToPool(grown);
        Assert.False(grown.Object.Shown);
        // Entered once when made and once on its return.
        Assert.Equal(2, grown.enters);
    }

    [Fact]
    public void Pop_in_runs_again_each_time_the_object_is_shown()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var rt = host.Runtime;
        var panel = rt.CreateObject("Panel");
        panel.Shown = false;
        var box = rt.CreateObject("Box", panel);
        var pop = panel.AddComponent<ObjectEnabledEvent>();
        pop.holder = box.Transform;
        for (var round = 0; round < 2; round++)
        {
            panel.Shown = true;
            Assert.Equal(0f, box.Transform.LocalScale.X);
            host.RunSeconds(0.25);
            // The range reaches above 1 to leave room for the animation to overshoot before it
            // settles.
            Assert.InRange(box.Transform.LocalScale.X, 0.5f, 1.2f);
            host.RunSeconds(0.3);
            Assert.Equal(1f, box.Transform.LocalScale.X, 4);
            // Hiding the panel lets the second round show it again, which must restart the scale
            // from 0.
            panel.Shown = false;
        }
    }
}
