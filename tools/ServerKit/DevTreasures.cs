/*
 * Keeps the treasure bags, the devoured list and the magic fragment states in memory and answers
 * the client's treasure requests from them. Register hangs the handlers on the server, whose read
 * loops call them, one loop per connection, so the handlers take m_Bags before touching that
 * state. A run calls Fill first, then StartRun to push the opening numbers, and awaits RunDone.
 * OnSwap completes the source that Fill created, which ends that wait; otherwise the time cap
 * does. Replies carry copies of bag entries, because the server encodes them after the lock is
 * released.
 */
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The in-run treasure bags and magic fragments of the developer server, matching the packaged
/// tables: the regular dungeon's run starts with a filled main bag (the player opens it through the
/// HUD's treasure tab), enough gold for a devour and a fragment waiting; lock, sort, compound, equip,
/// devour and the god-device swap move the state, and the treasure run lasts until the swap is confirmed.
/// When the bags are filled and the run starts is <see cref="DevRunStory"/>'s.
/// </summary>
public sealed class DevTreasures
{
    /// <summary>The dungeon whose run has the treasure bags.</summary>
    public const long kDungeon = 101;

    /// <summary>
    /// StartRun pushes the first two as an asset id and its amount; kDevourKinds goes out as the
    /// maximum in the devour replies.
    /// </summary>
    private const long kDevourItem = 1, kDevourGold = 150, kDevourKinds = 5;
    // Long enough for a slow walk to reach the swap; the cap only keeps a run going for a client that never swaps.
    private const int kSwapWaitMs = 90000;
    /// <summary>
    /// Treasure id to quality, 1 to 6; four ids share quality 6, the only one OnDevour accepts. An
    /// id that Fill hands out needs an entry here, or Quality gives 0 and the counts skip it.
    /// </summary>
    private static readonly Dictionary<long, long> s_TreasureQuality = new()
    {
        [1050001] = 1, [1050002] = 2, [1050003] = 3, [1050004] = 4, [1050005] = 5, [1050006] = 6, [1050007] = 6, [1050008] = 6, [1050009] = 6,
    };

    private readonly Action<string> m_Log;
    /// <summary>
    /// Guards the bag lists, the devoured ids and the fragment states; it is also held while Fill
    /// replaces the swap source and OnSwap picks it up.
    /// </summary>
    private readonly object m_Bags = new();
    /// <summary>
    /// Indexed directly by the protocol's bag number, 1 to 3; slot 0 only keeps the numbers
    /// aligned, and requests for it are turned away.
    /// </summary>
    private readonly List<PCompoundBag>[] m_Bag = { new(), new(), new(), new() };
    /// <summary>
    /// One element per devour, so a repeated id stays repeated: the list's length is the devours,
    /// its distinct ids the kinds.
    /// </summary>
    private readonly List<long> m_Devoured = new();
    /// <summary>
    /// Holds only fragments activated so far; Frags supplies the state of the others.
    /// </summary>
    private readonly Dictionary<long, long> m_FragStates = new();
    /// <summary>
    /// Starts completed, so RunDone returns at once if no Fill has come before it.
    /// </summary>
    private TaskCompletionSource m_SwapDone = Done();

    public DevTreasures(DevState state) => m_Log = state.log;

    private static TaskCompletionSource Done()
    {
        // Continuations run asynchronously, so whoever awaits the run does not resume inside the
        // read loop that completes the source.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }

    public void Register(LoopbackServer server) => server
        .Reply(Protocol.GetBagAllTreasure.Tag, f => BagList(f.Body<GetBagAllTreasure.request>().bag))
        .Reply(Protocol.GetEachQualityNum.Tag, _ => new GetEachQualityNum.response { qualityNum = QualityCounts() })
        .Reply(Protocol.ShowOnTreasureDevourScene.Tag, _ => DevourInfo())
        .Reply(Protocol.DevourTreasure.Tag, OnDevour)
        .Reply(Protocol.LockTreasure.Tag, OnLock)
        .Reply(Protocol.OneKeyToSortBag.Tag, _ => new OneKeyToSortBag.response { CompoundBag = Sorted() })
        .Reply(Protocol.OneKeyToCompoundTreasure.Tag, _ => new OneKeyToCompoundTreasure.response { CompoundBag = Sorted() })
        .Reply(Protocol.TreasureChangePos.Tag, OnMove)
        .Reply(Protocol.GodDeviceInBag.Tag, _ => new GodDeviceInBag.response { ChooseSSList = new List<long> { 1050009, 1050005 } })
        .Reply(Protocol.AfterGodDeviceInBag.Tag, OnSwap)
        .Reply(Protocol.GetAllMagicFragInformation.Tag, _ => Frags())
        .AfterEach((connection, frame) =>
        {
            // Activation has no reply of its own here: it is handled after the frame and answered
            // with a push.
            if (frame.tag == Protocol.ActiveMagicFrag.Tag) ActivateFrag(connection, frame.Body<ActiveMagicFrag.request>().magicFragId);
        });

    /// <summary>The treasure run lasts until its god-device swap (or a cap).</summary>
    public Task RunDone() => Task.WhenAny(m_SwapDone.Task, Task.Delay(kSwapWaitMs));

    // Filled as the run is entered, before the HUD can ask for them.
    public void Fill()
    {
        lock (m_Bags)
        {
            // Clearing first makes a second run start from the same bags instead of adding to the
            // last run's.
            foreach (var bag in m_Bag) bag.Clear();
            m_Devoured.Clear();
            long pos = 1;
            foreach (var id in new long[] { 1050006, 1050003, 1050007, 1050001, 1050008, 1050004, 1050002 })
                m_Bag[1].Add(new PCompoundBag { treasureId = id, pos = pos++, isLock = 0 });
            m_Bag[3].Add(new PCompoundBag { treasureId = 1050005, pos = 1, isLock = 0 });
            // A fresh source for each fill; RunDone has to be called after this, since a task
            // taken earlier still watches the previous source.
            m_SwapDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    public void StartRun(LoopbackServer.Connection connection)
    {
        m_Log("[DevServer] treasure bags filled; the run lasts until the god-device swap");
        connection.Push(Protocol.OnAssetNumChange.Tag, new OnAssetNumChange.response { id = kDevourItem, num = kDevourGold });
        connection.Push(Protocol.UpdateCanActiveMagicFrag.Tag, new UpdateCanActiveMagicFrag.response { magicFragId = 50101 });
        // After Fill the counts are 1, 1, 1, 1, 0, 3: the quality 5 treasure lies in bag 3, and
        // only bag 1 is counted.
        var counts = QualityCounts();
        for (var q = 0; q < counts.Count; q++) connection.Push(Protocol.UpdateTreasureNum.Tag, new UpdateTreasureNum.response { quality = q + 1, num = counts[q] });
    }

    private GetBagAllTreasure.response BagList(long bag)
    {
        lock (m_Bags)
        {
            // A bag number outside 1 to 3 gets an empty list, not an error.
            var list = bag is >= 1 and <= 3 ? m_Bag[bag].Select(Copy).ToList() : new List<PCompoundBag>();
            return new GetBagAllTreasure.response { bag = bag, TargetBag = list, TargetBagLength = list.Count };
        }
    }

    private static PCompoundBag Copy(PCompoundBag e) => new() { treasureId = e.treasureId, pos = e.pos, isLock = e.isLock };

    /// <summary>
    /// An id missing from the table has quality 0: not counted, not devourable and last in the
    /// sort.
    /// </summary>
    private static long Quality(long id) => s_TreasureQuality.GetValueOrDefault(id);

    private List<long> QualityCounts()
    {
        lock (m_Bags)
        {
            var counts = new List<long> { 0, 0, 0, 0, 0, 0 };
            foreach (var e in m_Bag[1])
                if (Quality(e.treasureId) is >= 1 and <= 6 and var q) counts[(int)q - 1]++;
            return counts;
        }
    }

    private ShowOnTreasureDevourScene.response DevourInfo()
    {
        // Devouring 1050006 twice and 1050007 once gives two entries, with num 2 and 1, and a type
        // number of 2.
        lock (m_Bags)
            return new ShowOnTreasureDevourScene.response
            {
                devourTreasureIdList = m_Devoured.Distinct().Select(id => new PDevourTreasure { treasureId = id, num = m_Devoured.Count(d => d == id) }).ToList(),
                devourTreasureTypeNum = m_Devoured.Distinct().Count(), devourTreasureTypeNumMax = kDevourKinds,
            };
    }

    private Sproto.SprotoTypeBase? OnDevour(LoopbackServer.Frame frame)
    {
        var req = frame.Body<DevourTreasure.request>();
        lock (m_Bags)
        {
            var list = req.bag is >= 1 and <= 3 ? m_Bag[req.bag] : null;
            var entry = list?.Find(e => e.pos == req.pos);
            // An unknown bag, an empty position and a quality below 6 all end in the same refusal,
            // with nothing changed.
            if (entry == null || Quality(entry.treasureId) != 6)
            {
                m_Log("[DevServer] devour refused: bag " + DevState.Id(req.bag) + " position " + DevState.Id(req.pos));
                return new DevourTreasure.response { errCode = 1 };
            }

            // The other entries keep their positions, so a gap stays until a sort or a later
            // arrival fills it.
            list!.Remove(entry);
            m_Devoured.Add(entry.treasureId);
            m_Log("[DevServer] treasure devoured: " + DevState.Id(entry.treasureId));
            return new DevourTreasure.response
            {
                bag = req.bag, pos = req.pos, devourTreasureTypeNum = m_Devoured.Distinct().Count(), devourTreasureTypeNumMax = kDevourKinds,
            };
        }
    }

    private Sproto.SprotoTypeBase? OnLock(LoopbackServer.Frame frame)
    {
        var pos = frame.Body<LockTreasure.request>().pos;
        lock (m_Bags)
        {
            var entry = m_Bag[1].Find(e => e.pos == pos);
            // Toggles between 0 and 1; a position with no entry changes nothing and is answered as
            // unlocked.
            if (entry != null) entry.isLock = entry.isLock == 1 ? 0 : 1;
            return new LockTreasure.response { pos = pos, isLock = entry?.isLock ?? 0 };
        }
    }

    // Quality first, then the treasure id; positions are given anew.
    private List<PCompoundBag> Sorted()
    {
        lock (m_Bags)
        {
            // The list is built in full before the bag is cleared, as a lazy query would then read
            // an empty bag. Straight after Fill the order is 1050006, 1050007, 1050008, 1050004,
            // 1050003, 1050002, 1050001.
            var sorted = m_Bag[1].OrderByDescending(e => Quality(e.treasureId)).ThenBy(e => e.treasureId).ToList();
            for (var i = 0; i < sorted.Count; i++) sorted[i].pos = i + 1;
            m_Bag[1].Clear();
            m_Bag[1].AddRange(sorted);
            return sorted.Select(Copy).ToList();
        }
    }

    private Sproto.SprotoTypeBase? OnMove(LoopbackServer.Frame frame)
    {
        var req = frame.Body<TreasureChangePos.request>();
        lock (m_Bags)
        {
            if (req.bag1 is < 1 or > 3 || req.bag2 is < 1 or > 3) return new TreasureChangePos.response { errCode = 1 };
            var from = m_Bag[req.bag1];
            var to = m_Bag[req.bag2];
            var entry = from.Find(e => e.pos == req.pos1);
            if (entry == null) return new TreasureChangePos.response { errCode = 1 };
            // Bag 3 holds at most four entries; a full one has its own error code, and the check
            // comes before anything is moved.
            if (req.bag2 == 3 && to.Count >= 4) return new TreasureChangePos.response { errCode = 504 };
            // Finds the lowest unused position, filling gaps first. After Fill, moving bag 1
            // position 2 to bag 3 finds 1 taken and gives 2.
            long free = 1;
            while (to.Exists(e => e.pos == free)) free++;
            from.Remove(entry);
            to.Add(new PCompoundBag { treasureId = entry.treasureId, isLock = entry.isLock, pos = free });
            m_Log("[DevServer] treasure moved: " + DevState.Id(entry.treasureId) + " to bag " + DevState.Id(req.bag2));
            // The reply names the destination first and the source second, the reverse of the
            // request.
            return new TreasureChangePos.response { bag1 = req.bag2, pos1 = free, bag2 = req.bag1, pos2 = req.pos1 };
        }
    }

    private Sproto.SprotoTypeBase? OnSwap(LoopbackServer.Frame frame)
    {
        var req = frame.Body<AfterGodDeviceInBag.request>();
        TaskCompletionSource done;
        AfterGodDeviceInBag.response rsp;
        lock (m_Bags)
        {
            var bag = m_Bag[1];
            // Both entries leave before the free position is sought, so the new one can take a
            // freed place: swapping positions 2 and 5 after Fill puts it at 2.
            bag.RemoveAll(e => e.pos == req.pos1 || e.pos == req.pos2);
            long free = 1;
            while (bag.Exists(e => e.pos == free)) free++;
            bag.Add(new PCompoundBag { treasureId = req.treasureId, pos = free, isLock = 0 });
            rsp = new AfterGodDeviceInBag.response { pos1 = req.pos1, pos2 = req.pos2, pos3 = free };
            done = m_SwapDone;
        }

        m_Log("[DevServer] god devices swapped for " + DevState.Id(req.treasureId));
        // TrySetResult lets a repeated swap in the same run pass without throwing.
        done.TrySetResult();
        return rsp;
    }

    private GetAllMagicFragInformation.response Frags()
    {
        lock (m_Bags)
            return new GetAllMagicFragInformation.response
            {
                magicFrag = new long[] { 50101, 50102, 50201, 50202, 50203 }
                    .Select(id => new PMagicFrag { id = id, state = m_FragStates.GetValueOrDefault(id, id == 50101 ? 2 : 1) }).ToList(),
            };
    }

    private void ActivateFrag(LoopbackServer.Connection connection, long id)
    {
        // Only the state change needs the lock; the push is a socket write that can block, so it
        // stays outside. Fragment 50101 goes from its default 2 to 1 here.
        lock (m_Bags) m_FragStates[id] = 1;
        m_Log("[DevServer] magic fragment activated: " + DevState.Id(id));
        connection.Push(Protocol.ActiveMagicFragAndDeleteRed.Tag, new ActiveMagicFragAndDeleteRed.response { magicFragId = id });
    }
}
