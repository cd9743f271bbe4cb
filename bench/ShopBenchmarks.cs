using BenchmarkDotNet.Attributes;
using Corvane.Growth;
using Engine;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The shop over the packaged tables with 500 products: the product filter for every tab and
/// currency into a list the caller keeps.
/// </summary>
[MemoryDiagnoser]
public class ShopFilterBenchmarks
{
    private readonly List<PProduct> m_Result = new(500);

    [Params(1, 2, 3, 4)]
    public int itemType;

    [Params(1, 2, 3, 4)]
    public int currencyType;

    [GlobalSetup]
    public void Setup() => ShopRedrawBenchmarks.OpenShop();

    [Benchmark]
    public int GetProductList()
    {
        ShopViewDataCenter.instance.GetProductList(itemType, currencyType, m_Result);
        return m_Result.Count;
    }
}

/// <summary>A redraw of the open "shop_view" with an unchanged count: its shown cells drawn again.</summary>
[MemoryDiagnoser]
public class ShopRedrawBenchmarks
{
    private ShopView? m_View;

    [GlobalSetup]
    public void Setup() => m_View = OpenShop();

    [Benchmark]
    public void ShopViewRedraw() => m_View!.updateShopInfo();

    /// <summary>The packaged tables, 500 products cycling over the shop's rows, "shop_view" open and drawn.</summary>
    internal static ShopView OpenShop()
    {
        EngineRuntime.Reset();
        ClientStatics.ResetAll();
        GameWiring.Install();
        Time.clock = new ManualClock();
        ResourceFolder.root = LobbyBenchmarks.FindAssets();
        ObjectTemplate.LoadScene(LobbyBenchmarks.kScene, "bench-shop");
        World.Step(LobbyBenchmarks.kDelta);

        var loaded = false;
        ExcelDataManager.instance.Start(() => loaded = true);
        LobbyBenchmarks.StepUntil(() => loaded && ResMgr.instance.loadingCount == 0);
        _ = new GameUIDefine();

        var shop = ShopViewDataCenter.instance;
        for (var i = 0; i < 500; i++) shop.productList.Add(new PProduct { id = 101 + i % 6, state = i % 7 == 0 ? 2 : 0 });
        GameUI.instance.Open(GameUIDefine.kShopView, null);
        LobbyBenchmarks.StepUntil(() => UIPanelManager.instance.GetPanelStatus(GameUIDefine.kShopView) == EnumPanelStatus.ResLoaded);
        var view = (ShopView)GameUI.instance.views[GameUIDefine.kShopView];
        MsgManager.instance.Dispatch(MsgEnum.UpdateShopInfo);
        for (var i = 0; i < 10; i++) World.Step(LobbyBenchmarks.kDelta);
        return view;
    }
}
