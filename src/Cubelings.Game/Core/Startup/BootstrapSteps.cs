using Cubelings.Engine;

namespace Cubelings.Game;

// The steps the bootstrap calls on controllers it finds below it. Each controller
// implements its interface; the bootstrap finds the first one in its hierarchy and skips a
// missing one.

/// <summary>The audio service's start-up, third in the bootstrap's wake list.</summary>
public interface ISoundInit
{
    void Init();
}

/// <summary>
/// Builds the stage list once per load; the first of the bootstrap's first-frame calls, so stage
/// 0's play button is handed to the tutorial before the tutorial shows its step.
/// </summary>
public interface IStageListInit
{
    void Init();
}

/// <summary>Loads the tutorial step; runs right after the stage list (TutorialController).</summary>
public interface ITutorialInit
{
    void Init();
}

/// <summary>Chooses the arena layout and hands the battle its path.</summary>
public interface IMapInit
{
    void Init();
}

/// <summary>The squad manager's first-frame set-up (needs the path).</summary>
public interface IUnitsInitStart
{
    void InitStart();
}

public interface ISpellsInit
{
    void Init();
}

/// <summary>Resets the in-round gem meter.</summary>
public interface IGemsInitStart
{
    void InitStart();
}

/// <summary>The post-match sequence, run as a timed sequence hosted by the bootstrap.</summary>
public interface IConclusionInit
{
    IEnumerator<Wait> Init();
}
