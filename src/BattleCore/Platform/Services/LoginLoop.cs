using BattleCore.Engine.Scene;

namespace Orvel;

/// <summary>A scene behaviour the game logic refers to by name; its hooks do nothing.</summary>
public class LoginLoop : Behaviour
{
    protected override void Awake()
    {
    }

    protected override void Update()
    {
    }
}
