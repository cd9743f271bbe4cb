/*
 * Plays the server side of the archive protocols from memory, so that what one request changes
 * shows in the replies after it. Register ties each protocol tag to a method that takes m_Lock,
 * checks the request, changes pieces, plans or stones, and builds the reply from the new state.
 * Plans hold only piece uids, and the bag is not stored but worked out from the pieces and the
 * chosen plan. The private helpers that read this state take no lock themselves and rely on their
 * caller holding it.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// A small consistent archive for the archive protocols 501 to 513, matching the packaged tables:
/// eight pieces (two worn in plan 1, one in plan 2), five plans, stones, and attribute records whose
/// identification, break-down and carry-on change what the next replies show.
/// </summary>
public sealed class DevArchive
{
    public const long kShort = 202, kBagLength = 30, kStone = 2400001, kSuperStone = 2400002;

    /// <summary>
    /// One owned piece. Its id carries part and quality as digits; its uid is what plans and
    /// requests refer to.
    /// </summary>
    public sealed class Piece
    {
        public long id, uid;
        public readonly List<PFileEquipmentAttr> baseAttr = new();
        public readonly List<PFileEquipmentAttr> secretAttr = new();
        public readonly List<PFileEquipmentSuperAttr> superAttr = new();

        /// <summary>
        /// The fourth digit from the right: 301045001 / 1000 = 301045, so part 5. Plans keep that
        /// piece in slot part - 1.
        /// </summary>
        public int part => (int)(id / 1000 % 10);
        /// <summary>
        /// The fifth digit from the right: 301045001 / 10000 = 30104, so quality 4.
        /// </summary>
        public int quality => (int)(id / 10000 % 10);
    }

    private readonly Action<string> m_Log;
    private readonly object m_Lock = new();
    private readonly List<Piece> m_Pieces = new();
    /// <summary>
    /// Plan id to five slots of piece uids, where 0 marks an empty slot. The keys 1 to 5 are set
    /// once in the constructor and stay.
    /// </summary>
    private readonly Dictionary<int, long[]> m_Plans = new();
    private readonly Dictionary<int, string> m_Names = new() { [2] = "速攻" };
    private readonly Dictionary<long, long> m_Stones = new() { [kStone] = 12, [kSuperStone] = 3, [2400003] = 2 };
    /// <summary>
    /// The chosen plan's id. It must be a key of m_Plans, since Worn and Totals index by it
    /// unchecked; ChangePlan tests that before setting it.
    /// </summary>
    private int m_Now = 1;

    public DevArchive(Action<string> log)
    {
        m_Log = log;
        long uid = 1001;
        // Uids are given out in this order, 1001 to 1008, and the plan slots below name them
        // directly, so reordering the ids would put pieces into slots of another part.
        foreach (var id in new long[] { 301031001, 301022001, 301033001, 301034001, 301045001, 301021001, 301011001, 301032001 })
            m_Pieces.Add(NewPiece(id, uid++));
        for (int p = 1; p <= 5; p++) m_Plans[p] = new long[5];
        m_Plans[1][0] = 1001;
        m_Plans[1][2] = 1003;
        m_Plans[2][1] = 1002;
    }

    /// <summary>
    /// Quality decides the records. Quality 3 gives atk 30, hp 150, three secret attributes and two
    /// super attributes, with only the first of each kind active (state 1). Quality 1 gives a
    /// single, already active secret attribute and no super ones, so it has nothing to identify.
    /// </summary>
    private static Piece NewPiece(long id, long uid)
    {
        var p = new Piece { id = id, uid = uid };
        p.baseAttr.Add(new PFileEquipmentAttr { name = "atk", num = 10 * p.quality, state = 1, minNum = 5, maxNum = 40 });
        p.baseAttr.Add(new PFileEquipmentAttr { name = "hp", num = 50 * p.quality, state = 1, minNum = 20, maxNum = 300 });
        for (int i = 0; i < Math.Min(p.quality, 3); i++)
            p.secretAttr.Add(new PFileEquipmentAttr { name = "crit", num = 0.01 * (i + 1), state = i == 0 ? 1 : 0, minNum = 0.01, maxNum = 0.05 });
        if (p.quality >= 3)
            for (int i = 0; i < 2; i++)
                p.superAttr.Add(new PFileEquipmentSuperAttr { state = i == 0 ? 1 : 0, superAttrId = i + 1, buffId = 0 });
        return p;
    }

    /// <summary>
    /// Call once per server before requests are expected. The two filtered lists differ:
    /// identification wants a piece with some record still at state 0, carry-on wants any super
    /// attribute, active or not. At the start that is seven and five of the eight pieces.
    /// </summary>
    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.ShowOnFileEquipmentInformation.Tag, _ => Information())
            .Reply(Protocol.PutOnEquip.Tag, f => PutOn(f.Body<PutOnEquip.request>().uid))
            .Reply(Protocol.TakeOffEquip.Tag, f => TakeOff(f.Body<TakeOffEquip.request>().uid))
            .Reply(Protocol.GetEquipmentAttr.Tag, f => Attr(f.Body<GetEquipmentAttr.request>().uid))
            .Reply(Protocol.ChangeSuit.Tag, f => ChangePlan((int)f.Body<ChangeSuit.request>().id))
            .Reply(Protocol.ChangeSuitName.Tag, f => Rename(f.Body<ChangeSuitName.request>()))
            .Reply(Protocol.GetIdentifyStoneNum.Tag, _ => Stones())
            .Reply(Protocol.IdentifyEquip.Tag, f => Identify(f.Body<IdentifyEquip.request>()))
            .Reply(Protocol.BreakDownEquipment.Tag, f => BreakDown(f.Body<BreakDownEquipment.request>().uidList ?? new List<long>()))
            .Reply(Protocol.CarryOnSuperAttr.Tag, f => CarryOn(f.Body<CarryOnSuperAttr.request>()))
            .Reply(Protocol.GetIdentifyEquipment.Tag, _ => Listed(p => p.secretAttr.Exists(a => a.state == 0) || p.superAttr.Exists(a => a.state == 0),
                l => new GetIdentifyEquipment.response { equipList = l }))
            .Reply(Protocol.GetCanCarryOnEquipList.Tag, _ => Listed(p => p.superAttr.Count > 0, l => new GetCanCarryOnEquipList.response { equipList = l }))
            .Reply(Protocol.ShowOnFileEquipmentAttrSum.Tag, _ => Totals());

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    private Piece? Find(long uid) => m_Pieces.Find(p => p.uid == uid);

    /// <summary>
    /// A null piece becomes an empty record rather than being dropped, which keeps the slot
    /// positions in a plan's list. The active count covers secret attributes only: 1 of 3 for a
    /// fresh quality 3 piece.
    /// </summary>
    private static PFileEasyEquipment Easy(Piece? p) => p == null ? new PFileEasyEquipment()
        : new PFileEasyEquipment { id = p.id, uid = p.uid, activedNum = p.secretAttr.Count(a => a.state != 0), secretAttrNum = p.secretAttr.Count };

    private bool Worn(long uid) => Array.IndexOf(m_Plans[m_Now], uid) >= 0;

    /// <summary>
    /// Only the chosen plan takes pieces out of the bag. At the start it holds six; piece 1002,
    /// worn in plan 2, is among them until plan 2 is chosen.
    /// </summary>
    private List<PFileEasyEquipment> Bag() => m_Pieces.Where(p => !Worn(p.uid)).Select(Easy).ToList();

    private ShowOnFileEquipmentInformation.response Information()
    {
        lock (m_Lock)
        {
            var plans = new List<PSuitBag>();
            foreach (var (id, slots) in m_Plans)
            {
                var plan = new PSuitBag { id = id, equipment = slots.Select(u => Easy(u == 0 ? null : Find(u))).ToList() };
                if (m_Names.TryGetValue(id, out var name)) plan.name = name;
                plans.Add(plan);
            }
            // lastMaxUid is a constant, so pieces 1007 and 1008 lie above it in every reply.
            return new ShowOnFileEquipmentInformation.response { bag = Bag(), bagLength = kBagLength, suitBag = plans, nowSuitId = m_Now, lastMaxUid = 1006 };
        }
    }

    private PutOnEquip.response PutOn(long uid)
    {
        lock (m_Lock)
        {
            // The part check keeps part - 1 inside the five slots. Here errCode 1 means done and 0
            // refused, the reverse of identification and carry-on.
            if (Find(uid) is not { } p || Worn(uid) || p.part is < 1 or > 5) return new PutOnEquip.response { errCode = 0 };
            // Overwriting the slot is enough for a swap: the piece that was there is no longer
            // worn and so turns up in the next bag.
            m_Plans[m_Now][p.part - 1] = uid;
        }
        m_Log("[DevServer] archive piece put on: " + N(uid));
        return new PutOnEquip.response { errCode = 1 };
    }

    private TakeOffEquip.response TakeOff(long uid)
    {
        lock (m_Lock)
        {
            // A uid that is not worn gives -1 and changes nothing, yet the reply is the same as
            // for a piece taken off.
            int i = Array.IndexOf(m_Plans[m_Now], uid);
            if (i >= 0) m_Plans[m_Now][i] = 0;
        }
        m_Log("[DevServer] archive piece taken off: " + N(uid));
        return new TakeOffEquip.response { errCode = 0 };
    }

    /// <summary>
    /// The lists are copied, so a later carry-on that clears a piece's list does not empty a reply
    /// made earlier; the attribute records inside are the piece's own.
    /// </summary>
    private static PFileEquipment Full(Piece p) => new()
    {
        id = p.id, uid = p.uid, baseAttrNum = p.baseAttr.Count, secretAttrNum = p.secretAttr.Count, superAttrNum = p.superAttr.Count,
        baseAttr = p.baseAttr.ToList(), secretAttr = p.secretAttr.ToList(), superAttr = p.superAttr.ToList(),
    };

    private GetEquipmentAttr.response Attr(long uid)
    {
        lock (m_Lock) return Find(uid) is { } p ? new GetEquipmentAttr.response { equipment = Full(p) } : new GetEquipmentAttr.response { errCode = 1 };
    }

    private ChangeSuit.response ChangePlan(int id)
    {
        lock (m_Lock)
        {
            if (!m_Plans.ContainsKey(id)) return new ChangeSuit.response { ifFinish = 0 };
            m_Now = id;
            m_Log("[DevServer] archive plan chosen: " + N(id));
            // The bag goes along because it depends on the plan just chosen.
            return new ChangeSuit.response { ifFinish = 1, bag = Bag(), bagLength = kBagLength };
        }
    }

    private ChangeSuitName.response Rename(ChangeSuitName.request r)
    {
        lock (m_Lock)
        {
            if (!m_Plans.ContainsKey((int)r.suitId)) return new ChangeSuitName.response { ifFinish = 0 };
            m_Names[(int)r.suitId] = r.name ?? "";
        }
        m_Log("[DevServer] archive plan renamed: " + N(r.suitId));
        return new ChangeSuitName.response { ifFinish = 1 };
    }

    private List<PItemProp> StoneList() => m_Stones.Select(s => new PItemProp { itemId = s.Key, itemNum = s.Value }).ToList();

    private GetIdentifyStoneNum.response Stones()
    {
        lock (m_Lock) return new GetIdentifyStoneNum.response { item = StoneList() };
    }

    /// <summary>
    /// Filters, converts and builds the reply under one lock; make only wraps the finished list in
    /// the protocol's response type.
    /// </summary>
    private Sproto.SprotoTypeBase Listed<T>(Func<Piece, bool> which, Func<List<PFileEasyEquipment>, T> make) where T : Sproto.SprotoTypeBase
    {
        lock (m_Lock) return make(m_Pieces.Where(which).Select(Easy).ToList());
    }

    private IdentifyEquip.response Identify(IdentifyEquip.request r)
    {
        lock (m_Lock)
        {
            // Tests run before anything is paid: unknown piece, no stone, then no inactive record
            // of the requested type. Type 1 activates the first inactive secret attribute, type 2
            // the first inactive super attribute.
            if (Find(r.uid) is not { } p) return new IdentifyEquip.response { errCode = 803 };
            if (m_Stones.GetValueOrDefault(kStone) < 1) return new IdentifyEquip.response { errCode = kShort };
            if (r.type == 1 && p.secretAttr.Find(a => a.state == 0) is { } s) s.state = 1;
            else if (r.type == 2 && p.superAttr.Find(a => a.state == 0) is { } x) x.state = 1;
            else return new IdentifyEquip.response { errCode = 802 };
            m_Stones[kStone]--;
            // Each listed stone costs one more, repeats included, and those that have run out are
            // skipped. From 12 and 3, a list naming kSuperStone twice leaves 11 and 1.
            foreach (var stone in r.stoneList ?? new List<long>())
                if (m_Stones.GetValueOrDefault(stone) > 0) m_Stones[stone]--;
            m_Log("[DevServer] archive piece identified: " + N(r.uid));
            return new IdentifyEquip.response { errCode = 0, equipment = Full(p), itemTable = StoneList() };
        }
    }

    private BreakDownEquipment.response BreakDown(List<long> uids)
    {
        lock (m_Lock)
        {
            foreach (var uid in uids)
            {
                // A piece worn in any plan is kept, not just the chosen one, so no slot is left
                // pointing at a removed piece. A repeated uid is no longer found the second time
                // and pays nothing.
                if (Find(uid) is not { } p || m_Plans.Values.Any(s => Array.IndexOf(s, uid) >= 0)) continue;
                m_Pieces.Remove(p);
                // Pays as many stones as the quality: a quality 4 piece takes 12 to 16.
                m_Stones[kStone] = m_Stones.GetValueOrDefault(kStone) + p.quality;
            }
            m_Log("[DevServer] archive pieces broken down: " + N(uids.Count));
            return new BreakDownEquipment.response { bag = Bag(), bagLength = kBagLength, itemTable = StoneList() };
        }
    }

    private CarryOnSuperAttr.response CarryOn(CarryOnSuperAttr.request r)
    {
        lock (m_Lock)
        {
            // Source and target must differ, because clearing the target first would otherwise
            // destroy the attributes about to be moved.
            if (Find(r.baseEquipUid) is not { } from || Find(r.targetEquipUid) is not { } to || from == to)
                return new CarryOnSuperAttr.response { errCode = 1 };
            if (m_Stones.GetValueOrDefault(kStone) < 3 || m_Stones.GetValueOrDefault(kSuperStone) < 1) return new CarryOnSuperAttr.response { errCode = kShort };
            m_Stones[kStone] -= 3;
            m_Stones[kSuperStone] -= 1;
            // The target's own super attributes are replaced, not added to, and the source ends
            // with none; active states move along with the records.
            to.superAttr.Clear();
            to.superAttr.AddRange(from.superAttr);
            from.superAttr.Clear();
            m_Log("[DevServer] archive super attributes carried on: " + N(r.baseEquipUid) + " -> " + N(r.targetEquipUid));
            return new CarryOnSuperAttr.response { errCode = 0, itemTable = StoneList() };
        }
    }

    private ShowOnFileEquipmentAttrSum.response Totals()
    {
        lock (m_Lock)
        {
            var worn = m_Plans[m_Now].Where(u => u != 0).Select(Find).OfType<Piece>().ToList();
            // Sums by attribute name over the worn pieces. At the start 1001 and 1003, both
            // quality 3, give atk 60 and hp 300.
            var attrs = worn.SelectMany(p => p.baseAttr).GroupBy(a => a.name).Select(g => new PHAttr { name = g.Key, num = g.Sum(a => a.num) }).ToList();
            // Active super attributes are listed per piece without merging, so the starting plan
            // yields id 1 twice.
            var supers = worn.SelectMany(p => p.superAttr).Where(a => a.state != 0).Select(a => a.superAttrId).ToList();
            return new ShowOnFileEquipmentAttrSum.response { attr = attrs, suitAttr = new List<PHAttr>(), superAttr = supers };
        }
    }
}
