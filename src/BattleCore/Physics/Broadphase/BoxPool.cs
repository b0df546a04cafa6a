namespace BroadPhasePhysic2D;

// Stand-in until the engine's pool of reusable plain objects lands; same take/return contract.
internal static class BoxPool
{
    private static readonly Stack<AABB> Free = new(64);

    internal static int TakeCount { get; private set; }

    internal static int ReturnCount { get; private set; }

    internal static AABB Take()
    {
        TakeCount++;
        return Free.Count > 0 ? Free.Pop() : new AABB();
    }

    internal static void Return(AABB box)
    {
        ReturnCount++;
        box.Clear();
        Free.Push(box);
    }
}
