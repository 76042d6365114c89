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

/// <summary>Loads the tutorial step; first of the bootstrap's first-frame calls (TutorialController).</summary>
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
