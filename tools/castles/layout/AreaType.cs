namespace CityTools;

/// <summary>The kinds of city area.</summary>
public enum AreaType
{
    /// <summary>The attackers' area.</summary>
    CastalAttackArming = 0,
    /// <summary>The initial garrison's area.</summary>
    InitArming = 1,
    /// <summary>The owner's garrison area.</summary>
    OwnerArming = 2,
    /// <summary>The public area.</summary>
    PublicArming = 3,
}
