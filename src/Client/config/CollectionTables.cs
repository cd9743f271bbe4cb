using ReZovodiza;

namespace Corvane.Tables;

/// <summary>One album type of the treasure collection: its six treasure slots and its number of star counters.</summary>
public sealed class CollectionAlbumType
{
    public const int kSlotCount = 6;

    public CollectionAlbumType(int starCounters) => this.starCounters = starCounters;

    /// <summary>Treasure ids in slot order; 0 is an empty slot.</summary>
    public uint[] treasures { get; } = new uint[kSlotCount];

    /// <summary>Number of star counters: the <c>needNum</c> count of the type's first row.</summary>
    public int starCounters { get; }
}

/// <summary>Row rules of the collection tables.</summary>
public static class CollectionTables
{
    /// <summary>
    /// The album index, by type (<c>suit</c>). Walking <c>Collection</c> in stored order, a type's first row
    /// makes the type with its id in slot 0 and as many star counters as it has <c>needNum</c> entries; a later
    /// row takes the first empty slot and is skipped when all six are taken.
    /// </summary>
    public static Dictionary<uint, CollectionAlbumType> AlbumTypes(IEnumerable<Collection> treasures)
    {
        var types = new Dictionary<uint, CollectionAlbumType>();
        foreach (var row in treasures)
        {
            if (!types.TryGetValue(row.Suit, out var type))
            {
                type = types[row.Suit] = new CollectionAlbumType(row.NeedNum.Count);
                type.treasures[0] = row.Id;
                continue;
            }

            var free = Array.IndexOf(type.treasures, 0u);
            if (free >= 0) type.treasures[free] = row.Id;
        }

        return types;
    }

    /// <summary>Per type (<c>suit</c>), the ids of its <c>CollectionSuit</c> rows in stored order.</summary>
    public static Dictionary<uint, List<uint>> TargetLists(IEnumerable<CollectionSuit> targets)
    {
        var lists = new Dictionary<uint, List<uint>>();
        foreach (var row in targets)
        {
            if (!lists.TryGetValue(row.Suit, out var list)) lists[row.Suit] = list = new List<uint>();
            list.Add(row.Id);
        }

        return lists;
    }

    /// <summary>The attribute column of a treasure at a level: <c>baseAttr1</c> at level 0, <c>baseAttr</c>L at levels 1 to 13.</summary>
    public static IReadOnlyList<string> AttrColumn(Collection row, int lvl) => lvl switch
    {
        0 or 1 => row.BaseAttr1,
        2 => row.BaseAttr2,
        3 => row.BaseAttr3,
        4 => row.BaseAttr4,
        5 => row.BaseAttr5,
        6 => row.BaseAttr6,
        7 => row.BaseAttr7,
        8 => row.BaseAttr8,
        9 => row.BaseAttr9,
        10 => row.BaseAttr10,
        11 => row.BaseAttr11,
        12 => row.BaseAttr12,
        13 => row.BaseAttr13,
        _ => throw new ArgumentOutOfRangeException(nameof(lvl)),
    };
}
