namespace Cubelings.Engine;

/// <summary>
/// A static slot whose value belongs to one runtime. Controllers keep their <c>Instance</c> in
/// one, so two runtimes in a process (parallel tests, several headless matches) never see each
/// other's. <see cref="Value"/> reads the current runtime's (the one whose frame or scene build
/// runs on this thread, see <see cref="Runtime.Current"/>).
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    private readonly int _slot = Runtime.NewLocalSlot();

    /// <summary>The current runtime's value; null with no current runtime.</summary>
    public T? Value => Runtime.Current is { } rt ? Get(rt) : null;

    public T? Get(Runtime runtime) => runtime.GetLocal(_slot) as T;

    public void Set(Runtime runtime, T? value) => runtime.SetLocal(_slot, value);

    /// <summary>Empties the slot when it still holds <paramref name="value"/> (a controller being destroyed).</summary>
    public void Clear(Runtime runtime, T value)
    {
        if (ReferenceEquals(Get(runtime), value)) Set(runtime, null);
    }
}

public sealed partial class Runtime
{
    // Flows with the logical call (a test's constructor and its body, the host's loop) rather than
    // with a thread, so a test resumed on another thread still reads its own runtime.
    private static readonly AsyncLocal<Runtime?> s_current = new();
    private static int s_nextSlot;
    private object?[] _locals = new object?[16];

    // One counter for every slot type: a static in the generic class would number each type from 0.
    internal static int NewLocalSlot() => Interlocked.Increment(ref s_nextSlot) - 1;

    /// <summary>
    /// The runtime last made current in this flow of control: set when a runtime is made, at the
    /// start of each of its frames and scene builds, and by <see cref="MakeCurrent"/>. A test that
    /// drives two runtimes reads the one it stepped last.
    /// </summary>
    public static Runtime? Current => s_current.Value;

    /// <summary>Makes this the runtime that <see cref="RuntimeLocal{T}.Value"/> reads.</summary>
    public void MakeCurrent()
    {
        // Setting it copies the execution context; steady frames must not allocate.
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
    }

    internal object? GetLocal(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocal(int slot, object? value)
    {
        if (slot >= _locals.Length) Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        _locals[slot] = value;
    }
}

public static class RuntimeLocalExtensions
{
    /// <summary>The current runtime's value while its object lives; a destroyed one reads as none.</summary>
    public static T? Live<T>(this RuntimeLocal<T> slot) where T : class, ILiveness =>
        slot.Value is { IsAlive: true } v ? v : null;
}
