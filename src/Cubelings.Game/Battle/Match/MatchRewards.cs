namespace Cubelings.Game;

/// <summary>The rewards of the last finished match, stored whole under "MatchRewards" and taken once by the post-match sequence.</summary>
public sealed class MatchRewards
{
    /// <summary>Won (positive) or lost (negative).</summary>
    public int trophies;

    /// <summary>Worked out after a loss too.</summary>
    public int money;

    /// <summary>A multiple of 10.</summary>
    public int cubes;

    public override string ToString() => $"MatchRewards(trophies {trophies}, money {money}, cubes {cubes})";
}
