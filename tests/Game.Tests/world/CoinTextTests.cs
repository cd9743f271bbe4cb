/*
 * Pushes coin and damage messages from the server side and reads the resulting texts from the
 * controllers of the "shoot_text" panel. The constructor opens that panel, starts the world and
 * replaces the audio seam with a recorder, so sounds can be checked as ids. The texts are awaited
 * by stepping frames, and their anchors are compared with the same world points projected through
 * the main camera onto the canvas.
 */
using Engine;
using Engine.UI;
using SprotoType;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

/// <summary>The view sync's floating coins and damage numbers over a loopback server, shown by the packaged "shoot_text" panel.</summary>
public sealed class CoinTextTests : WorldTest
{
    private readonly List<uint> m_Sounds = new();

    public CoinTextTests()
    {
        world.OpenShootText();
        world.Start();
        ClientSeams.uiAudio.Set(id => m_Sounds.Add(id));
        log.Clear();
    }

    private static ShootTextProController Coins => UiDriver.Panel("shoot_text")!.GetComponent<ShootTextManager>()!.GetElem((int)EnumShootType.Coin)!;

    // Where a world point lands on the floating-text canvas.
    private static Vector2 OnCanvas(ShootTextProController c, Vector3 world)
    {
        var screen = MainCamera.instance!.camera!.WorldToScreenPoint(world);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(c.shootTextCanvas!.GetComponent<RectTransform>()!, new Vector2(screen.x, screen.y), out var local));
        return local;
    }

    [Fact]
    public void Each_coin_entry_rises_from_its_own_position_in_list_order_and_the_coin_sound_plays_once()
    {
        world.Push(Protocol.FloatItemsView.Tag, new FloatItemsView.response
        {
            items = new()
            {
                new PFloatItems { itemId = 1, itemNum = 25, pos = P(3, 0, 2) },
                new PFloatItems { itemId = 5, itemNum = 3, pos = P(4, 0, 4) },
                new PFloatItems { itemId = 1, itemNum = 7, pos = P(1, 1, 4) },
            },
        });
        // Three entries arrive but a single sound id is recorded, so the sound belongs to the push
        // and not to the entry.
        Assert.Equal(new[] { 2019u }, m_Sounds);

        var c = Coins;
        // Two texts are awaited for three entries: only those with itemId 1 reach the coin
        // controller, and the entry with itemId 5 between them adds none.
        frames.StepUntil(() => c.m_HandleShootTextGroup.Count == 2, 60);
        var texts = c.m_HandleShootTextGroup.ToArray();
        Assert.Equal(new[] { "+25", "+7" }, texts.Select(t => t.content));
        var first = OnCanvas(c, new Vector3(3, 0, 2));
        var second = OnCanvas(c, new Vector3(1, 1, 4));
        // These two checks rule out a false match in which both points project to one place, or
        // the first coin merely sits where the world origin lands.
        Assert.NotEqual(first, second);
        Assert.NotEqual(OnCanvas(c, Vector3.zero), first);
        Assert.Equal((first.x, first.y), (texts[0].anchors.x, texts[0].anchors.y));
        Assert.Equal((second.x, second.y), (texts[1].anchors.x, texts[1].anchors.y));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_damage_push_rises_over_its_monster_as_a_minus_and_the_amount()
    {
        world.Enter(Monster(10, kOrc, 2, 1));
        world.Settle();
        world.Push(Protocol.SyncActorDamage.Tag, new SyncActorDamage.response
        {
            actorDamages = new() { new PActorDamageList { uid = 10, damageList = new() { new PActorDamageInfo { damage = 30, damageType = 1 } } } },
        });

        // Normal damage on a monster: the first controller.
        var c = UiDriver.Panel("shoot_text")!.GetComponent<ShootTextManager>()!.GetElem(0)!;
        frames.StepUntil(() => c.m_HandleShootTextGroup.Count == 1, 60);
        var text = c.m_HandleShootTextGroup[0];
        Assert.Equal("-30", text.textcomp!.text);
        // The text must refer to the orc's own data object, not to an equal copy.
        Assert.Same(Data(10), text.actorData);
        Assert.Empty(log.errors);
    }
}
