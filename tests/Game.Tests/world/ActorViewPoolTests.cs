using Engine;
using static Corvane.Tests.GameWorld.WorldDriver;

namespace Corvane.Tests.GameWorld;

public sealed class ActorViewPoolTests : ClientTest
{
    private readonly Fixtures.ResourceFolder m_Folder = new();
    private readonly WorldDriver m_World;

    public ActorViewPoolTests()
    {
        m_World = new WorldDriver(frames, m_Folder);
        m_World.Start();
        m_World.Enter(Lead(1), Monster(10, kOrc, 2, 2));
        m_World.Settle();
        log.Clear();
    }

    public override void Dispose()
    {
        m_World.Dispose();
        base.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void A_returning_actor_gets_its_own_view_back_even_with_another_recycled_view_of_its_model()
    {
        m_World.Enter(Monster(12, kOrc, 1, 1));
        m_World.Settle();
        var own = View(10)!;
        m_World.Leave(12, 10);
        m_World.Enter(Monster(10, kOrc, 3, 0));
        m_World.Settle();
        Assert.Same(own, View(10));
        Assert.Equal((Corvane.GameWorld.ActorObjState.InUse, true, new Vector3(3, 0, 0)), (own.objState, own.gameObject.activeSelf, own.transform.position));
        Assert.Same(Data(10), own.actorData);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void A_recycled_monster_view_serves_only_a_monster_of_its_model_never_the_lead()
    {
        var orcView = View(10)!;
        m_World.Leave(10, 1);
        m_World.Enter(Monster(20, kWolf), Lead(2));
        m_World.Settle();
        Assert.NotSame(orcView, View(20));
        Assert.IsType<Corvane.Run.LeadObj>(View(2));
        Assert.Equal(Corvane.GameWorld.ActorObjState.Recycled, orcView.objState);

        m_World.Enter(Monster(21, kOrc, 1, 1));
        m_World.Settle();
        Assert.Same(orcView, View(21));
        Assert.Equal(("orc_1_21", new Vector3(1, 0, 1)), (orcView.gameObject.name, orcView.transform.position));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void At_most_two_new_views_are_made_per_frame()
    {
        m_World.Enter(Enumerable.Range(30, 5).Select(i => Monster((uint)i, kWolf)).ToArray());
        // The push arrives in the frame's receive drain, after the view pool's update.
        var made = new List<int> { Enumerable.Range(30, 5).Count(i => View((uint)i) != null) };
        for (var f = 0; f < 3; f++)
        {
            frames.Step();
            made.Add(Enumerable.Range(30, 5).Count(i => View((uint)i) != null));
        }

        Assert.Equal(new[] { 0, 2, 4, 5 }, made);
    }

    [Fact]
    public void An_actor_out_of_view_is_swept_after_a_minute_and_its_view_recycled()
    {
        var orc = Data(10)!;
        ActorDataCenter.instance.ClearAllExceptLead();
        Assert.Equal(Corvane.GameWorld.ActorObjState.Recycled, View(10)!.objState);
        Assert.True(Data(1)!.visible);
        frames.StepUntil(() => Time.time - orc.discardTime >= 59, 62 * 60);
        Assert.Same(orc, Data(10));
        frames.StepUntil(() => Data(10) == null, 62 * 60);
        Assert.Null(Data(10));
        Assert.True(Time.time - orc.discardTime > 60);
    }
}
