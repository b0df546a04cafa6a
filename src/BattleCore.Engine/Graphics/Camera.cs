using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// An orthographic camera in world units, looking along +z with y up. <see cref="orthographicSize"/> is
/// half the visible height; the visible width follows from the viewport's aspect. Nearer means smaller z,
/// so a sprite at z = -layer x 0.5 covers those of lower layers. Main thread only.
/// </summary>
public sealed class Camera
{
    public Camera(string name = "Camera") => this.name = name;

    /// <summary>The camera the backends render through; null lets a backend use its own default view.</summary>
    public static Camera? main { get; set; }

    public string name { get; set; }

    /// <summary>Where the camera stands, in world units; the view is centred on its x and y. Default (0, 0, -10).</summary>
    public Float3 position { get; set; } = new(0, 0, -10);

    /// <summary>Half the visible height in world units; default 5.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Part of the screen drawn into, as fractions 0..1 with y from the bottom.</summary>
    public Rect viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Nearest distance drawn in front of the camera, world units along +z.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn in front of the camera, world units along +z.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>What the screen is cleared to before the camera's view is drawn.</summary>
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Always true: the engine has no perspective cameras.</summary>
    public bool orthographic => true;

    /// <summary>The viewport in pixels of a screen (x, y from the bottom left, width, height).</summary>
    public Rect GetPixelRect(int screenWidth, int screenHeight)
    {
        var v = viewport;
        return new Rect(v.x * screenWidth, v.y * screenHeight, v.width * screenWidth, v.height * screenHeight);
    }

    /// <summary>World to clip space (x, y, depth in -1..1, depth growing with distance) for a viewport aspect.</summary>
    public Float4x4 GetViewProjection(float aspect)
    {
        var halfH = orthographicSize;
        var halfW = orthographicSize * aspect;
        var p = position;
        var depth = farClipPlane - nearClipPlane;
        return new Float4x4(
            new Float4(1f / halfW, 0, 0, 0),
            new Float4(0, 1f / halfH, 0, 0),
            new Float4(0, 0, 2f / depth, 0),
            new Float4(-p.x / halfW, -p.y / halfH, -2f * (p.z + nearClipPlane) / depth - 1f, 1));
    }

    /// <summary>A world point in screen pixels, y from the bottom of the screen.</summary>
    public Float2 WorldToScreenPoint(Float3 world, int screenWidth, int screenHeight)
    {
        var r = GetPixelRect(screenWidth, screenHeight);
        var clip = GetViewProjection(r.width / r.height) * new Float4(world.x, world.y, world.z, 1);
        return new Float2(r.x + (clip.x + 1f) * 0.5f * r.width, r.y + (clip.y + 1f) * 0.5f * r.height);
    }

    /// <summary>A screen pixel (y from the bottom) on the plane z = <paramref name="worldZ"/>.</summary>
    public Float3 ScreenToWorldPoint(Float2 screen, int screenWidth, int screenHeight, float worldZ = 0f)
    {
        var r = GetPixelRect(screenWidth, screenHeight);
        var halfH = orthographicSize;
        var halfW = orthographicSize * (r.width / r.height);
        var nx = (screen.x - r.x) / r.width * 2f - 1f;
        var ny = (screen.y - r.y) / r.height * 2f - 1f;
        return new Float3(position.x + nx * halfW, position.y + ny * halfH, worldZ);
    }
}
