namespace BattleCore.Engine.Input;

/// <summary>A button action of an <see cref="InputMap"/>: held while any of its bindings is.</summary>
public readonly record struct InputButton(int Index);
