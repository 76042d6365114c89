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
