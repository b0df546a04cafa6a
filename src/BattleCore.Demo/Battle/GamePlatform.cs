namespace BattleCore.Demo.Battle;

/// <summary>The platform services, reached through the platform manager once per process, before the first battle.</summary>
internal static class GamePlatform
{
    private static bool _initialized;

    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
    }
}
