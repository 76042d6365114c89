using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The developers' keyboard shortcuts (J, K, L for money, E to end a round) sit behind this one
/// switch. Off unless a host turns them on for its runtime (the play host's and headless's
/// <c>--developer-keys</c>, tests), so a player's stray key press never changes a match or the money.
/// </summary>
public static class DeveloperKeys
{
    private sealed class Switch
    {
        public bool on;
    }

    private static readonly RuntimeLocal<Switch> s_switch = new();

    public static bool Enabled(Runtime runtime) => s_switch.Get(runtime)?.on ?? false;

    public static void SetEnabled(Runtime runtime, bool on) => s_switch.Set(runtime, new Switch { on = on });

    /// <summary>Whether a developer key went down this frame (never, with the keys off).</summary>
    public static bool Down(Runtime runtime, string key) => Enabled(runtime) && runtime.Input.KeyDown(key);
}
