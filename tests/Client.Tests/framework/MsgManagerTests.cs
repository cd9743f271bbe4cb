using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Framework;

public class MsgManagerTests : ClientTest
{
    private const string kRemoveUnknown = "[消息] 无法删除消息监听者，该监听者未开始监听.";

    private sealed class Listener(List<string> calls, string name)
    {
        public void On() => calls.Add(name);
    }

    private readonly List<string> m_Calls = new();
    private MsgManager bus => MsgManager.instance;

    [Fact]
    public void All_103_events_have_their_fixed_numbers()
    {
        // Events added later take the numbers after them.
        Assert.Equal(103, (int)MsgEnum.SendQueueDropped);
        var values = Enum.GetValues<MsgEnum>().Where(v => v != MsgEnum.SendQueueDropped).ToArray();
        Assert.Equal(103, values.Length);
        Assert.Equal(Enumerable.Range(0, 103), values.Select(v => (int)v).OrderBy(v => v));
        Assert.Equal(15, (int)MsgEnum.BossLevelExit);
        Assert.Equal(100, (int)MsgEnum.ReconnectSucess);
        Assert.Equal(93, (int)MsgEnum.StartGolderMoudle);
        Assert.Equal(102, (int)MsgEnum.UpdateAttrTipView);
    }

    [Fact]
    public void Duplicates_are_called_twice_and_removal_takes_the_last_occurrence()
    {
        var a = new Listener(m_Calls, "a");
        var b = new Listener(m_Calls, "b");
        bus.Add(MsgEnum.UpdateCurrency, a.On);
        bus.Add(MsgEnum.UpdateCurrency, b.On);
        bus.Add(MsgEnum.UpdateCurrency, a.On);
        bus.Dispatch(MsgEnum.UpdateCurrency);
        Assert.Equal(new[] { "a", "b", "a" }, m_Calls);

        m_Calls.Clear();
        bus.Remove(MsgEnum.UpdateCurrency, a.On); // a listener made afresh from the same object and method
        bus.Dispatch(MsgEnum.UpdateCurrency);
        Assert.Equal(new[] { "a", "b" }, m_Calls);

        m_Calls.Clear();
        bus.Remove(MsgEnum.UpdateCurrency, new Listener(m_Calls, "other").On);
        bus.Dispatch(MsgEnum.UpdateCurrency);
        Assert.Equal(new[] { "a", "b" }, m_Calls);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void Removing_the_only_listener_drops_the_entry_and_removing_again_logs_once_per_call()
    {
        var a = new Listener(m_Calls, "a");
        bus.Remove(MsgEnum.GameBegin, a.On);
        Assert.Equal(1, log.Count(kRemoveUnknown));

        bus.Add(MsgEnum.RoomEnter, a.On);
        bus.Remove(MsgEnum.RoomEnter, a.On);
        Assert.Equal(1, log.Count(kRemoveUnknown));
        bus.Remove(MsgEnum.RoomEnter, a.On);
        bus.Remove(MsgEnum.RoomEnter, a.On);
        Assert.Equal(3, log.Count(kRemoveUnknown));
        bus.Dispatch(MsgEnum.RoomEnter);
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Dispatch_walks_the_listeners_as_they_were_when_it_began()
    {
        var late = new Listener(m_Calls, "late");
        var c = new Listener(m_Calls, "c");
        Action? self = null;
        self = () =>
        {
            m_Calls.Add("self");
            bus.Remove(MsgEnum.LeadDead, self!);
            bus.Remove(MsgEnum.LeadDead, c.On); // removed during the dispatch: still called by it
            bus.Add(MsgEnum.LeadDead, late.On); // added during the dispatch: first called by the next one
        };
        bus.Add(MsgEnum.LeadDead, self);
        bus.Add(MsgEnum.LeadDead, c.On);

        bus.Dispatch(MsgEnum.LeadDead);
        Assert.Equal(new[] { "self", "c" }, m_Calls);
        m_Calls.Clear();
        bus.Dispatch(MsgEnum.LeadDead);
        Assert.Equal(new[] { "late" }, m_Calls);
    }

    [Fact]
    public void A_nested_dispatch_runs_to_its_end_before_the_outer_goes_on()
    {
        bus.Add(MsgEnum.RoomEnter, () =>
        {
            m_Calls.Add("outer1");
            bus.Dispatch(MsgEnum.RoomExit);
        });
        bus.Add(MsgEnum.RoomEnter, () => m_Calls.Add("outer2"));
        bus.Add(MsgEnum.RoomExit, () => m_Calls.Add("inner"));
        bus.Dispatch(MsgEnum.RoomEnter);
        Assert.Equal(new[] { "outer1", "inner", "outer2" }, m_Calls);
    }

    [Fact]
    public void A_failing_listener_ends_the_dispatch_and_reaches_the_raiser()
    {
        bus.Add(MsgEnum.AddBuff, () => throw new InvalidOperationException("listener"));
        bus.Add(MsgEnum.AddBuff, () => m_Calls.Add("after"));
        Assert.Throws<InvalidOperationException>(() => bus.Dispatch(MsgEnum.AddBuff));
        Assert.Empty(m_Calls);
    }

    [Fact]
    public void Shapes_do_not_mix_and_the_global_hook_gets_the_number()
    {
        bus.Add<int>(MsgEnum.DelBuff, v => m_Calls.Add("typed" + v));
        bus.Dispatch(MsgEnum.DelBuff); // no-argument dispatch of one-argument listeners calls nothing
        bus.Dispatch(MsgEnum.DelBuff, 7);
        bus.Dispatch(MsgEnum.DelBuff, "text");
        Assert.Equal(new[] { "typed7" }, m_Calls);
        Assert.Equal(1, log.Count("广播事件错误：事件71对应委托具有不同的类型"));

        var hooked = new List<int>();
        bus.OnHook(hooked.Add);
        bus.Add(MsgEnum.LOGIN_SOCKET_CONNECT_SUCCEED, () => m_Calls.Add("plain"));
        bus.Dispatch(MsgEnum.LOGIN_SOCKET_CONNECT_SUCCEED, toGlobal: true);
        bus.OnDispatchFromGlobal(2);
        Assert.Equal(new[] { 2 }, hooked);
        Assert.Equal(new[] { "typed7", "plain", "plain" }, m_Calls);
    }
}
