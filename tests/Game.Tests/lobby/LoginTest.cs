using ReZovodiza;

namespace Corvane.Tests.Lobby;

/// <summary>A UI scene with the login panels and tables, the recording SDK and a salt.</summary>
public abstract class LoginTest : UiTest
{
    // The elements the screen states switch.
    private static readonly int[] s_StateElems = { 1, 2, 4, 6, 9, 11, 12, 14, 15 };

    protected readonly LoginDriver login;

    protected LoginTest()
    {
        login = new LoginDriver(ui);
        frames.delta = 0.125f;
    }

    protected RecordingGameSdk sdk => login.sdk;

    protected ScriptedServer Server(double lifetimeSeconds = ScriptedServer.kLifetimeSeconds) => login.net.Server(lifetimeSeconds);

    protected static (string, byte[]) LoginType(uint origin, uint quenlo) =>
        ("LoginTypeAndroid", TableBuilder.Rows(new LoginTypeAndroid { Id = 1, Origin = origin, Quenlo = quenlo }));

    protected static string ShownStateElems() =>
        string.Join(",", s_StateElems.Where(i => UiDriver.Visible("loginview", i)));

    /// <summary>The elements shown are exactly <paramref name="shown"/>, and exactly they respond to touches.</summary>
    protected static void AssertState(string shown)
    {
        Assert.Equal(shown, ShownStateElems());
        // The policy text (15) has no touch response of its own.
        var responding = s_StateElems.Where(i => UiDriver.Elem("loginview", i).trigger?.enable == true);
        Assert.Equal(string.Join(",", shown.Split(',').Where(e => e is not ("15" or ""))), string.Join(",", responding));
    }

    protected void Tap(LoginView.ElemIndex elem)
    {
        ui.Tap("loginview", (int)elem);
        frames.Step();
    }

    protected static string notice => ShootTextDataCenter.instance.systemText;

    protected static string Text(uint id) => ExcelDataManager.instance.GetText(id);

    public override void Dispose()
    {
        login.Dispose();
        base.Dispose();
    }
}
