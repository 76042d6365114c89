namespace Cubelings.Game;

public enum FacialExpressionsType
{
    Angry = 0,
    Happy = 1,
    Smug = 2,
    Bored = 3,
    Sleepy = 4,
    SleepyHappy = 5,
    Cocky = 6,
    Dead = 7,
    Worried = 8,
    SmugFancy = 9,
    CockyTwirl = 10,
    Curious = 11,
    AngryFancy = 12,
}

public enum AttackRange
{
    Close = 0,
    Far = 1,
}

public enum AttackShowType
{
    Swing = 0,
    Stab = 1,
    Throw = 2,
}

/// <summary>Which part of the game the main scene is in; set by the opponent search.</summary>
public enum GameSection
{
    mainMenu = 0,
    inGame = 1,
    ending = 2,
}
