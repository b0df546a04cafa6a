namespace BattleCore.Engine.Graphics;

/// <summary>What a backend presented in one frame.</summary>
public struct RenderStats
{
    /// <summary>Recorded draws presented: one per single draw, one per instanced draw.</summary>
    public int drawCalls;

    /// <summary>GPU draws the backend issued for them; a window joins consecutive instanced draws of one texture.</summary>
    public int batches;

    /// <summary>Of <see cref="drawCalls"/>, the instanced ones.</summary>
    public int instancedCalls;

    /// <summary>Instances drawn by the instanced calls.</summary>
    public int instances;

    /// <summary>Mesh vertices submitted, instances counted.</summary>
    public int vertices;

    /// <summary>Recorded draws not presented: for another camera, or with a destroyed material.</summary>
    public int skippedDraws;

    /// <summary>Overlay lines drawn.</summary>
    public int debugLines;

    /// <summary>Screen texts drawn.</summary>
    public int hudLabels;

    public override readonly string ToString() =>
        $"draw calls {drawCalls} in {batches} batches (instanced {instancedCalls}, instances {instances}), vertices {vertices}, skipped {skippedDraws}, lines {debugLines}, hud {hudLabels}";
}
