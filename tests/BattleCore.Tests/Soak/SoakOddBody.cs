namespace BattleCore.Tests.Soak;

/// <summary>Tags a soak body given non-finite or huge numbers on purpose.</summary>
public struct SoakOddBody
{
}
