namespace Rotmarch.Game.Foundation;

/// <summary>Eight directions relative to an agent.</summary>
public enum E_Direction
{
    Forward = 0,
    ForwardLeft = 1,
    ForwardRight = 2,
    Backward = 3,
    BackwardLeft = 4,
    BackwardRight = 5,
    Left = 6,
    Right = 7,
}
