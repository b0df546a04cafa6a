using BattleCore.Engine.Mathematics;

namespace MyGame;

/// <summary>
/// The arena read from a text map: square tiles of <see cref="Tile"/> world units, centred on the origin, row 0
/// at the top. It knows where the walls, the hero and the enemies start, and how far a point is from a wall.
/// </summary>
public sealed class Arena
{
    /// <summary>World units of one tile: the sheet's 64-pixel frames at 100 pixels a unit.</summary>
    public const float Tile = 0.64f;

    public static readonly string[] DefaultMap =
    {
        "####################",
        "#..................#",
        "#..E............E..#",
        "#..................#",
        "#.....##.....#.....#",
        "#.....##.....#.....#",
        "#............#.....#",
        "#........H...#.....#",
        "#..................#",
        "#..E............E..#",
        "#..................#",
        "####################",
    };

    private readonly List<Float2> _walls = new();
    private readonly List<Float2> _enemies = new();

    public Arena(IReadOnlyList<string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (map.Count == 0 || map[0].Length == 0)
        {
            throw new ArgumentException("The arena's map is empty; give at least one row of tiles.", nameof(map));
        }

        Columns = map[0].Length;
        Rows = map.Count;
        var heroes = 0;
        for (var row = 0; row < Rows; row++)
        {
            if (map[row].Length != Columns)
            {
                throw new ArgumentException($"Row {row} of the arena's map has {map[row].Length} tiles, row 0 has {Columns}; make every row as long.", nameof(map));
            }

            for (var column = 0; column < Columns; column++)
            {
                var centre = Centre(column, row);
                switch (map[row][column])
                {
                    case '#':
                        _walls.Add(centre);
                        break;
                    case 'E':
                        _enemies.Add(centre);
                        break;
                    case 'H':
                        HeroStart = centre;
                        heroes++;
                        break;
                }
            }
        }

        if (heroes != 1)
        {
            throw new ArgumentException($"The arena's map has {heroes} heroes ('H'); it needs exactly one.", nameof(map));
        }
    }

    public int Columns { get; }

    public int Rows { get; }

    /// <summary>Half the arena's width and height, in world units.</summary>
    public Float2 HalfSize => new(Columns * Tile * 0.5f, Rows * Tile * 0.5f);

    public Float2 HeroStart { get; }

    /// <summary>Centres of the wall tiles.</summary>
    public IReadOnlyList<Float2> Walls => _walls;

    /// <summary>Where the enemies start.</summary>
    public IReadOnlyList<Float2> EnemyStarts => _enemies;

    /// <summary>How far <paramref name="point"/> is from the nearest wall tile; 0 inside one.</summary>
    public float DistanceToWall(Float2 point)
    {
        var best = float.MaxValue;
        foreach (var wall in _walls)
        {
            var dx = MathF.Max(MathF.Abs(point.x - wall.x) - Tile * 0.5f, 0f);
            var dy = MathF.Max(MathF.Abs(point.y - wall.y) - Tile * 0.5f, 0f);
            best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
        }

        return best;
    }

    private Float2 Centre(int column, int row) =>
        new((column - (Columns - 1) * 0.5f) * Tile, ((Rows - 1) * 0.5f - row) * Tile);
}
