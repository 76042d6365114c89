namespace Cubelings.Engine;

/// <summary>Something that can be destroyed; a destroyed one counts as empty.</summary>
public interface ILiveness
{
    bool IsAlive { get; }
}

public static class LivenessExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Exists(this ILiveness? thing) => thing is not null && thing.IsAlive;
}
