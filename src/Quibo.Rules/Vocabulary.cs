namespace Quibo;

/// <summary>What a bird is, and so where it must be flicked.</summary>
public enum DuckType
{
    WildDuck = 0,
    Duck = 1,
    Other = 2,
    OtherAnimal = 3,
}

/// <summary>The outcome of one flick, or its absence (<see cref="None"/>: the clock ran out).</summary>
public enum DirectionType
{
    None = int.MinValue,
    Left = -1,
    Up = 0,
    Right = 1,
}

public enum PlayMode
{
    Endless = 0,
    LimitedTime = 1,
}
