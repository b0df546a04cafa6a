namespace MyGame;

// Components are plain structs; systems find entities by the components they have.

/// <summary>The player's body.</summary>
public struct HeroComponent
{
    public float speed;
}

/// <summary>A body that walks towards the hero.</summary>
public struct EnemyComponent
{
    public float speed;
}

/// <summary>Marks a wall tile.</summary>
public struct WallComponent
{
}
