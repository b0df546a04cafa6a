namespace BattleCore.Engine.Input;

/// <summary>An axis action of an <see cref="InputMap"/>: its positive button's strength less its negative one's, from -1 to 1.</summary>
public readonly record struct InputAxis(int Index);
