using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The developers' keyboard shortcuts (J, K, L for money, E to end a round) sit behind this one
/// switch. On by default; a build with <c>-p:DeveloperKeys=false</c> starts with them off, and a
/// runtime can switch them for itself.
/// </summary>
public static class DeveloperKeys
{
#if NO_DEVELOPER_KEYS
    public const bool BuildDefault = false;
#else
    public const bool BuildDefault = true;
#endif

    private sealed class Switch
    {
        public bool on;
    }

    private static readonly RuntimeLocal<Switch> s_switch = new();

    public static bool Enabled(Runtime runtime) => s_switch.Get(runtime)?.on ?? BuildDefault;

    public static void SetEnabled(Runtime runtime, bool on) => s_switch.Set(runtime, new Switch { on = on });

    /// <summary>Whether a developer key went down this frame (never, with the keys off).</summary>
    public static bool Down(Runtime runtime, string key) => Enabled(runtime) && runtime.Input.KeyDown(key);
}
