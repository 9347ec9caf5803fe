using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Inkblade.Engine;

/// <summary>
/// Room in the physics library's broad phase, made with the world. Its tree of boxes, its list of boxes moved in a
/// step and its list of pairs those meet each double whenever a world holds more than ever before (a door's current
/// back on in a full round, the half-time drop landing), and the library has no call to size them. So boxes go in
/// and out again before the world holds anything: out in the reverse order they went in, the tree is left as a new
/// one is and hands out the same ids in the same order, so contacts begin in the order they would have.
/// </summary>
static class SpareProxies
{
    /// <summary>Nodes the tree has room for: twice a five-a-side round's peak (a box is a node, and a node joins two).</summary>
    public const int TreeNodes = 256;
    // 65 boxes are 129 nodes, one past 128; the first 22 lie on one another: 231 pairs, met twice each in one step,
    // room for 512 (four times a round's peak)
    const int Boxes = TreeNodes / 4 + 1;
    const int Piled = 22;

    public static void Stock(IBroadPhase broadPhase)
    {
        Span<int> ids = stackalloc int[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var at = i < Piled ? new AVec(0, 0) : new AVec(i * 10f, 100f);
            var box = new AABB(at, new AVec(at.X + 1f, at.Y + 1f));
            ids[i] = broadPhase.AddProxy(ref box);
        }
        broadPhase.UpdatePairs(Ignore);
        for (int i = Boxes - 1; i >= 0; i--) broadPhase.RemoveProxy(ids[i]);
        // the boxes taken out are still listed as moved until the next pairing
        broadPhase.UpdatePairs(Ignore);
    }

    static void Ignore(int a, int b) { }
}
