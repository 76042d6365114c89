namespace Cubelings.Engine;

/// <summary>A component that adds its own state to the state hash.</summary>
public interface IStateHashSource
{
    void AddToHash(ref StateHasher hasher);
}

/// <summary>FNV-1a, 64-bit: a stable hash for determinism checks.</summary>
public struct StateHasher
{
    private ulong _h;

    public StateHasher() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(byte b)
    {
        _h ^= b;
        _h *= 1099511628211UL;
    }

    public void Add(int v)
    {
        for (var i = 0; i < 4; i++) Add((byte)(v >> (8 * i)));
    }

    public void Add(long v)
    {
        for (var i = 0; i < 8; i++) Add((byte)(v >> (8 * i)));
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));
    public void Add(bool v) => Add((byte)(v ? 1 : 0));

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(-1);
            return;
        }
        Add(s.Length);
        foreach (var ch in s)
        {
            Add((byte)ch);
            Add((byte)(ch >> 8));
        }
    }
}

public sealed partial class Runtime
{
    /// <summary>
    /// A hash of the live scene (every object's name, shown flag, layer and pose, its components'
    /// types and their own contributions) and the frame clock: equal runs give equal hashes.
    /// </summary>
    public ulong ComputeStateHash()
    {
        var h = new StateHasher();
        h.Add(Time.FrameCount);
        h.Add(Time.Time);
        h.Add(Scenes.ActiveName);
        foreach (var root in Roots) HashTree(root, ref h);
        foreach (var s in _systems)
            if (s is IStateHashSource src) src.AddToHash(ref h);
        return h.Value;
    }

    private static void HashTree(SceneObject o, ref StateHasher h)
    {
        h.Add(o.Name);
        h.Add(o.Shown);
        h.Add(o.Layer);
        var t = o.Transform;
        h.Add(t.LocalPosition.X);
        h.Add(t.LocalPosition.Y);
        h.Add(t.LocalPosition.Z);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale.X);
        h.Add(t.LocalScale.Y);
        foreach (var c in o.Components)
        {
            if (c.IsRemoved) continue;
            h.Add(c.GetType().Name);
            h.Add(c.Enabled);
            if (c is IStateHashSource src) src.AddToHash(ref h);
        }
        h.Add(o.ChildCount);
        foreach (var child in o.Children) HashTree(child, ref h);
    }
}
