namespace Orvel;

/// <summary>A name the game logic refers to; it carries no behaviour.</summary>
public class PlatformListener
{
}
