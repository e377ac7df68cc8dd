using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mechshift.Engine;

/// <summary>
/// Room made ahead in the physics library's own bookkeeping, which starts every set empty and grows it as pairs and
/// groups appear: a body's contact set and list of connected bodies, the islands in the pool (one spare for every
/// moving body made, so that no split of a group makes one), the pool of pair records, the world's table of pairs,
/// the solver's sorted lists, the tree's free nodes and its list of moved shapes. Made when a world or a body is
/// made, so that a fight allocates nothing in the library either. None of it changes what the library computes or in
/// which order. The library keeps these internal; should a later version rename one, the rest is skipped from then
/// on (the steady-fight allocation tests then fail) and play goes on as before.
/// </summary>
internal static class LibraryRoom
{
    // A character touches a few shapes at once (the ground's triangles, a wall, another body): the library's sets
    // would start at 3 and grow, one body at a time, all through a level.
    private const int ContactsPerBody = 7, ConnectionsPerBody = 4, BodiesPerIsland = 7;
    private const int PairRecords = 256, Pairs = 2048, MovedShapes = 1024;

    private static bool _missing;

    public static void ForWorld(World world)
    {
        if (_missing) return;
        try
        {
            foreach (var island in IslandPool(world)) IslandBodies(island).EnsureCapacity(BodiesPerIsland);
            var records = ArbiterPool(world);
            records.EnsureCapacity(PairRecords);
            while (records.Count < PairRecords) records.Push(new Arbiter());
            if (PairTable?.GetValue(world) is { } table && PairShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var shard in shards) shard.EnsureCapacity(Pairs / shards.Length + 1);
            // The deterministic solver's per-step lists, sorted each step.
            foreach (var (field, room) in SolverLists)
                if (field?.GetValue(world) is { } list) list.GetType().GetProperty("Capacity")?.SetValue(list, room);
            if (IslandOfHandle?.GetValue(world) is Dictionary<int, int> islandOf) islandOf.EnsureCapacity(Pairs);
            IslandsToSleep(world).EnsureCapacity(Pairs / 2);
            if (FreeTreeNodes?.GetValue(world.DynamicTree) is Stack<int> free) free.EnsureCapacity(Pairs / 2);
            if (MovedProxies?.GetValue(world.DynamicTree) is { } moved)
                MovedProxies.FieldType.GetMethod("EnsureCapacity", Inside | BindingFlags.Public)?.Invoke(moved, [MovedShapes]);
        }
        catch (Exception e) when (e is MissingMemberException or TargetInvocationException) { _missing = true; }
    }

    /// <summary>After the library made <paramref name="body"/> in <paramref name="world"/>; a static one (a level's
    /// wall) only meets moving bodies, so it takes a contact set but no links and no island.</summary>
    public static void ForBody(World world, JBody body, bool moves)
    {
        if (_missing) return;
        try
        {
            BodyContacts(body).EnsureCapacity(ContactsPerBody);
            if (!moves) return;
            var links = BodyConnections(body);
            if (links.Capacity < ConnectionsPerBody) links.Capacity = ConnectionsPerBody;
            var spare = new Island();
            IslandBodies(spare).EnsureCapacity(BodiesPerIsland);
            IslandPool(world).Push(spare);
        }
        catch (MissingMemberException) { _missing = true; }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> BodyConnections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Island, bool)> IslandsToSleep(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    // Of types the library does not show: reached once per world by reflection.
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? PairTable = typeof(World).GetField("arbiters", Inside);
    private static readonly FieldInfo? PairShards = PairTable?.FieldType.GetField("dictionaries", Inside);
    private static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Inside);
    private static readonly FieldInfo? FreeTreeNodes = typeof(DynamicTree).GetField("freeNodes", Inside);
    private static readonly FieldInfo? IslandOfHandle = typeof(World).GetField("handleToIsland", Inside);
    private static readonly (FieldInfo? Field, int Room)[] SolverLists =
    [
        (typeof(World).GetField("sortedContacts", Inside), Pairs),
        (typeof(World).GetField("islandRanges", Inside), Pairs / 4),
        (typeof(World).GetField("sortedSmallConstraints", Inside), 64),
        (typeof(World).GetField("sortedConstraints", Inside), 64),
    ];
}
