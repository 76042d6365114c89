namespace Cubelings.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, tweens, the save store, the draw
/// list). Each hook is called at its place in the frame order; see docs/engine.md.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Right after the frame's input was applied, before the fixed steps (the UI routes taps here).</summary>
    void AfterInput() { }

    /// <summary>After the components' fixed step, once per fixed step (physics integrates and raises triggers here).</summary>
    void AfterFixedStep() { }

    /// <summary>After sequences and delayed calls (tweens advance here).</summary>
    void AfterSequences() { }

    /// <summary>After deferred destroys and any scene load (the save store commits here).</summary>
    void EndOfFrame() { }

    /// <summary>Last in the frame: append what the display shows to <see cref="Runtime.DrawList"/>.</summary>
    void Draw() { }

    /// <summary>An object is being destroyed (still readable, about to be marked dead).</summary>
    void OnObjectDestroyed(SceneObject obj) { }

    /// <summary>The host is shutting down: flush what must not be lost.</summary>
    void Shutdown() { }
}

/// <summary>
/// The fixed order of the engine systems within each hook, whichever is used first: the UI routes
/// input first, physics steps, tweens advance, the world and then the canvases are drawn, the
/// stores commit last in the frame.
/// </summary>
public static class SystemOrder
{
    public const int UI = 100;
    public const int Physics = 200;
    public const int Tweens = 300;
    public const int Rendering = 400;
    public const int Save = 500;
    public const int Preferences = 600;

    /// <summary>Systems of a host or a test: after the built-in ones.</summary>
    public const int Custom = 1000;
}
