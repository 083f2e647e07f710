/// <summary>The faces of a die: one strike, the game's own symbol and one for each suit; <see cref="UNKNOWN"/> while it moves.</summary>
public enum DiceSide
{
    UNKNOWN = 0,
    STRIKE = 1,
    TAVIK = 2,
    BROOKS = 3,
    GALES = 4,
    STONES = 5,
    FLAMES = 6,
}
