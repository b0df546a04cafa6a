using BattleCore.Engine.Mathematics;

namespace GameSystems.Physic2D;

/// <summary>
/// A registered body's box as the sweep and the rays read it: kept by entity in one dense array, a copy of the
/// pooled <c>AABB</c> that the registration shares, so the hot loops never chase the scattered box objects.
/// </summary>
internal struct BodyBox
{
    public Float2 Min;
    public Float2 Max;
}
