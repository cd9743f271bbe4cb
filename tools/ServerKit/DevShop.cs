/*
 * Runs a small in-memory shop: it lists products and gift packs, takes payment from three balances
 * and hands out level rewards. Register ties each request to a handler, and the handlers share
 * balances, sold ids, rewards and experience under one lock. A purchase goes through Pay, which
 * debits the money, adds experience and marks the buyer's connection; PushLevel, run after each
 * request, then sends that connection the new experience once.
 */
using System.Globalization;
using Corvane.Net;
using SprotoType;

namespace Corvane.ServerKit;

/// <summary>
/// The developer server's shop: six products (the last sold out) and two gift packs paid in three
/// currencies, shop level 2 with level 2 to claim. A purchase the player can pay is accepted and
/// raises the shop's experience, pushed after the reply; any other is refused with 202.
/// </summary>
public sealed class DevShop
{
    /// <summary>
    /// The one refusal code: an unknown id, a sold-out item and too little money all answer with
    /// it.
    /// </summary>
    public const long kNoMoney = 202;

    /// <summary>
    /// Ids must not be 0, which Buy reads as not found, and each currency must be a key of m_Money.
    /// </summary>
    private static readonly (long id, long currency, long price, bool sold)[] kProducts =
    {
        (101, 1, 120, false), (102, 2, 30, false), (103, 2, 300, false), (104, 3, 20, false), (105, 1, 500, false), (106, 1, 60, true),
    };

    private static readonly (long id, long currency, long price, long before, long[] contents)[] kGifts =
    {
        (201, 2, 100, 140, new long[] { 301, 302 }), (202, 1, 350, 350, new long[] { 303, 304 }),
    };

    private readonly Action<string> m_Log;
    private readonly DevState m_State;
    private readonly object m_Lock = new();
    private readonly Dictionary<long, long> m_Money = new() { [1] = 1000, [2] = 300, [3] = 40 };
    /// <summary>
    /// Holds product and gift pack ids together, so the two tables must not share an id. A bought
    /// gift pack is added; a bought product is not and can be bought again.
    /// </summary>
    private readonly HashSet<long> m_Sold = new() { 106 };
    /// <summary>
    /// Indexed by level minus 1: 2 is claimed, 1 can be claimed, and 0 is left out of the list
    /// Rewards sends.
    /// </summary>
    private readonly long[] m_Rewards = { 2, 1, 0, 0, 0 };
    private long m_Exp = 40;
    /// <summary>
    /// Index of the connection owed a level push, or -1 for none.
    /// </summary>
    private int m_PushDue = -1;

    public DevShop(DevState state)
    {
        m_State = state;
        m_Log = state.log;
    }

    public void Register(LoopbackServer server) =>
        server.Reply(Protocol.GetShopMainScene.Tag, _ => Main())
            .Reply(Protocol.GetShopGiftBag.Tag, _ => Gifts())
            .Reply(Protocol.BuyProduct.Tag, f => Buy(f.connection, f.Body<BuyProduct.request>()))
            .Reply(Protocol.BuyGiftBag.Tag, f => BuyGift(f.connection, f.Body<BuyGiftBag.request>().id))
            .Reply(Protocol.GetShopAttr.Tag, _ => new GetShopAttr.response { attr = new List<PHAttr> { new() { name = "atk", num = 5 } } })
            .Reply(Protocol.GetShopLvRewardInformation.Tag, _ => Rewards())
            .Reply(Protocol.GetShopLvReward.Tag, f => Claim(f.Body<GetShopLvReward.request>().lv))
            .AfterEach(PushLevel);

    private PShopLvInformation Level() => new() { lv = 2, exp = m_Exp, nextExp = 300 };

    private List<PItem> Items() => m_Money.Select(p => new PItem { id = p.Key, num = p.Value }).ToList();

    private PProduct Product(long id) => new() { id = id, state = m_Sold.Contains(id) ? 2 : 0 };

    /// <summary>
    /// The end time is worked out anew for each answer, 129,600 seconds ahead of the state's clock.
    /// The contents take the pack's sold state, not their own.
    /// </summary>
    private PGift Gift((long id, long currency, long price, long before, long[] contents) g) => new()
    {
        id = g.id, state = m_Sold.Contains(g.id) ? 2 : 0, endTime = m_State.unixSeconds + 36 * 3600,
        nowSum = g.price, beforeSum = g.before, products = g.contents.Select(c => new PProduct { id = c, state = m_Sold.Contains(g.id) ? 2 : 0 }).ToList(),
    };

    private GetShopMainScene.response Main()
    {
        lock (m_Lock) return new GetShopMainScene.response { product = kProducts.Select(p => Product(p.id)).ToList(), shopLvInformation = Level(), item = Items() };
    }

    private GetShopGiftBag.response Gifts()
    {
        lock (m_Lock) return new GetShopGiftBag.response { gifts = kGifts.Select(Gift).ToList(), shopLvInformation = Level(), item = Items() };
    }

    // Pays when the player has the money; the record comes back with the reply.
    private bool Pay(int connection, long currency, long cost)
    {
        // The caller must hold m_Lock, so that the check and the debit are one step. Three of
        // product 102 cost 90: 300 becomes 210, and experience goes from 40 to 50, by 10 per
        // purchase whatever the number.
        if (m_Money[currency] < cost) return false;
        m_Money[currency] -= cost;
        m_Exp += 10;
        m_PushDue = connection;
        return true;
    }

    private BuyProduct.response Buy(int connection, BuyProduct.request q)
    {
        lock (m_Lock)
        {
            var p = Array.Find(kProducts, x => x.id == q.id);
            // A count of 0 or less buys one.
            var num = Math.Max(1, q.num);
            // Pay comes last because it takes the money: an unknown or sold-out id must be refused
            // before it runs.
            if (p.id == 0 || m_Sold.Contains(p.id) || !Pay(connection, p.currency, p.price * num))
            {
                m_Log("[DevServer] product " + q.id.ToString(CultureInfo.InvariantCulture) + " refused");
                return new BuyProduct.response { errCode = kNoMoney };
            }
            m_Log(string.Format(CultureInfo.InvariantCulture, "[DevServer] product {0} bought x{1}", p.id, num));
            return new BuyProduct.response { errCode = 0, product = Product(p.id), item = new PItem { id = p.currency, num = m_Money[p.currency] } };
        }
    }

    private BuyGiftBag.response BuyGift(int connection, long id)
    {
        lock (m_Lock)
        {
            var g = Array.Find(kGifts, x => x.id == id);
            if (g.id == 0 || m_Sold.Contains(g.id) || !Pay(connection, g.currency, g.price))
            {
                m_Log("[DevServer] gift pack " + id.ToString(CultureInfo.InvariantCulture) + " refused");
                return new BuyGiftBag.response { errCode = kNoMoney };
            }
            // Must come before Gift(g), which reads m_Sold, so that the reply already shows the
            // pack as sold.
            m_Sold.Add(g.id);
            m_Log("[DevServer] gift pack " + id.ToString(CultureInfo.InvariantCulture) + " bought");
            return new BuyGiftBag.response { errCode = 0, gift = Gift(g), item = new PItem { id = g.currency, num = m_Money[g.currency] } };
        }
    }

    private GetShopLvRewardInformation.response Rewards()
    {
        lock (m_Lock)
            return new GetShopLvRewardInformation.response
            {
                canGetReward = m_Rewards.Select((s, i) => new PShopReward { lv = i + 1, state = s }).Where(r => r.state != 0).ToList(),
            };
    }

    private GetShopLvReward.response Claim(long lv)
    {
        lock (m_Lock)
        {
            // The range is checked before the array is read. Level 2 is claimable at first and
            // turns to 2; a second claim changes nothing and answers 2 again.
            if (lv >= 1 && lv <= m_Rewards.Length && m_Rewards[lv - 1] == 1)
            {
                m_Rewards[lv - 1] = 2;
                m_Log("[DevServer] shop level " + lv.ToString(CultureInfo.InvariantCulture) + " claimed");
            }
            else m_Log("[DevServer] shop level " + lv.ToString(CultureInfo.InvariantCulture) + " not claimable");
            // A level out of range is echoed with the state of the nearest one: 9 gives level 5's
            // state, 0.
            return new GetShopLvReward.response { lv = lv, state = m_Rewards[Math.Clamp((int)lv, 1, m_Rewards.Length) - 1] };
        }
    }

    // After an accepted purchase: the shop's new level and experience.
    private void PushLevel(LoopbackServer.Connection connection, LoopbackServer.Frame frame)
    {
        PShopLvInformation level;
        lock (m_Lock)
        {
            // Requests on other connections leave the mark in place until the buyer's own reply is
            // written. Clearing it under the lock keeps one purchase from being pushed twice.
            if (m_PushDue != connection.index) return;
            m_PushDue = -1;
            level = Level();
        }
        // Sent outside the lock from the level built inside it, so a push does not hold up other
        // shop requests.
        connection.Push(Protocol.UpdateShopLvInformation.Tag, new UpdateShopLvInformation.response { shopLvInformation = level });
        m_Log("[DevServer] UpdateShopLvInformation pushed");
    }
}
