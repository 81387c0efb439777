namespace CityTools;

/// <summary>The three garrison kinds of a castle.</summary>
public enum ETroopType
{
    /// <summary>The initial garrison.</summary>
    Init = 0,
    /// <summary>The garrison while the castle has an owner.</summary>
    Master = 1,
    /// <summary>The attacking troops.</summary>
    Attacker = 2,
}
