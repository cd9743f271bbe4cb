/*
 * Measures two reply handlers together with the frame that follows each. Setup copies the
 * resources to a temporary folder, overwrites six tables there and starts the client on that copy,
 * so the packaged files stay untouched. It then builds both replies, looks up their handlers and
 * calls each once to bring up the pages. The benchmarks call the same handlers with the same reply
 * objects, so no decoding or socket work is timed. WriteTables and the two reply builders share
 * one id scheme and must change together.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Growth;
using Engine;
using Google.Protobuf;
using ReZovodiza;
using Sproto;
using SprotoType;

namespace Corvane.Bench;

/// <summary>
/// The growth book's two largest replies over a copy of the packaged resources with bigger tables:
/// the album state (373) of 20 types of six treasures and ten suits each, with the open album page's
/// redraw, and the gene state (451) of 20 types with ten achievements each, with the gene page's.
/// </summary>
[MemoryDiagnoser]
public class GrowthBenchmarks
{
    private const float kDelta = 1f / 60f;
    /// <summary>
    /// The id scheme limits these: suit ids are 4000 + t * 10 + k, so an eleventh suit of type 1
    /// would get 4020, the first suit of type 2, and silently replace its row. Achievement ids
    /// leave room for 100 per type.
    /// </summary>
    private const int kTypes = 20, kSuits = 10, kAchieves = 10;
    private string m_Folder = "";
    private ReqHandler? m_Album;
    private ReqHandler? m_Gene;
    private ShowOnOutGameTreasureInformation.response m_AlbumReply = new();
    private ShowOnGeneModuleMainScene.response m_GeneReply = new();

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes running side by side from sharing, or deleting,
        // each other's folder.
        m_Folder = Path.Combine(Path.GetTempPath(), "corvane-bench-growth-" + Environment.ProcessId);
        Copy(LobbyBenchmarks.FindAssets(), m_Folder);
        // Has to come after the copy, which would overwrite these tables, and before the client
        // starts and loads them.
        WriteTables(Path.Combine(m_Folder, "res", "excel"));
        LobbyBenchmarks.StartClient(m_Folder, "bench-growth");

        m_AlbumReply = AlbumReply();
        m_GeneReply = GeneReply();
        TreasureDataCenter.instance.Init();
        GeneDataCenter.instance.ReqGetGeneInfo();
        // Looked up only after Init and the gene request; if either handler were still missing,
        // the calls below would throw at once.
        m_Album = NetReceiver.instance.GetHandler(Protocol.ShowOnOutGameTreasureInformation.Tag);
        m_Gene = NetReceiver.instance.GetHandler(Protocol.ShowOnGeneModuleMainScene.Tag);
        m_Album!(m_AlbumReply);
        m_Gene!(m_GeneReply);
        LobbyBenchmarks.StepUntil(() => UIPanelManager.instance.GetPanelStatus("treasure_view") == EnumPanelStatus.ResLoaded
                                        && UIPanelManager.instance.GetPanelStatus("genel_view") == EnumPanelStatus.ResLoaded);
        for (var i = 0; i < 100; i++) World.Step(kDelta);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that is already gone or has a file in use is left as it is, so clean-up does
        // not fail the run; other errors, such as denied access, still surface.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>The 373 reply and the frame that binds the album page's redrawn cells.</summary>
    [Benchmark]
    public void AlbumReplyAndRedraw()
    {
        m_Album!(m_AlbumReply);
        World.Step(kDelta);
    }

    /// <summary>The 451 reply's rebuild and the frame that binds the gene page's redrawn cells.</summary>
    [Benchmark]
    public void GeneRebuild()
    {
        m_Gene!(m_GeneReply);
        World.Step(kDelta);
    }

    private static ShowOnOutGameTreasureInformation.response AlbumReply()
    {
        var rsp = new ShowOnOutGameTreasureInformation.response
        {
            activedTreasure = new List<POutGameTreasure>(), canActiveTreasure = new List<long>(), activedSuit = new List<long>(),
        };
        for (int t = 1; t <= kTypes; t++)
        {
            for (int s = 0; s < 6; s++)
            {
                // Ids match the collection rows of WriteTables: type 1 has 3010 to 3015, type 20
                // has 3200 to 3205. The first four of each type are active at levels 1 to 4, and
                // the last two can be activated.
                long id = 3000 + t * 10 + s;
                if (s < 4) rsp.activedTreasure.Add(new POutGameTreasure { id = id, level = 1 + s });
                else rsp.canActiveTreasure.Add(id);
            }
            // Only the first of each type's ten suits is active, such as 4010 for type 1.
            rsp.activedSuit.Add(4000 + t * 10);
        }
        return rsp;
    }

    private static ShowOnGeneModuleMainScene.response GeneReply()
    {
        var rsp = new ShowOnGeneModuleMainScene.response { geneInform = new List<PGeneInform>(), geneAcheieve = new List<PGeneAchieve>() };
        for (int t = 1; t <= kTypes; t++)
        {
            // Types 1 to 9 hold fewer items than the 50 asked for, type 10 holds exactly 50 and
            // the rest hold more, so both sides of that comparison occur.
            rsp.geneInform.Add(new PGeneInform { typeId = t, lv = 1, itemNum = 5 * t, nextItemNum = 50 });
            // States cycle through 0, 1 and 2, and the first target is finished for odd a only, so
            // the redrawn cells differ from one another.
            for (int a = 0; a < kAchieves; a++)
                rsp.geneAcheieve.Add(new PGeneAchieve
                {
                    id = t * 100 + a, type = t, state = a % 3,
                    target = new List<PTarget> { new() { targetId = 1, ifFinished = a % 2 }, new() { targetId = 2, ifFinished = 0 } },
                });
        }
        return rsp;
    }

    /// <summary>
    /// Builds whole tables, not additions: the packaged rows of these six are gone from the copy,
    /// and every id the replies name has a row here.
    /// </summary>
    private static void WriteTables(string dir)
    {
        var collection = new Excel_Collection();
        var suits = new Excel_CollectionSuit();
        var types = new Excel_CollectionType();
        var geneTypes = new Excel_GeneType();
        var geneLvls = new Excel_GeneLvl();
        var achieves = new Excel_GeneAchieve();
        for (uint t = 1; t <= kTypes; t++)
        {
            types.Data[t] = new CollectionType { Id = t, TypeName = "type" + t, TypeIcon = 1 };
            for (uint s = 0; s < 6; s++)
            {
                var row = new Collection { Id = 3000 + t * 10 + s, Name = "treasure", Icon = 1, Suit = t, NeedItem = 1, NeedNum = { 1, 2, 3, 4, 5, 6, 7 }, MaxLvl = 13 };
                row.BaseAttr1.Add("atk:1");
                row.BaseAttr2.Add("atk:2");
                collection.Data[row.Id] = row;
            }
            for (uint k = 0; k < kSuits; k++)
                suits.Data[4000 + t * 10 + k] = new CollectionSuit { Id = 4000 + t * 10 + k, Suit = t, Need = { 1 + k % 5, 2 + k % 4 }, StarIcon = 1, BaseAttr = { "atk:5", "hp:10" } };
            geneTypes.Data[t] = new GeneType { Id = t, GeneName = "gene", LvlName = "Lv", Des = "d" };
            geneLvls.Data[t * 10000 + 1] = new GeneLvl { Id = t * 10000 + 1, Type = t, Lvl = 1, NeedItem = { 1 }, BaseAttr = { "atk:1", "hp:2" } };
            for (uint a = 0; a < kAchieves; a++)
                achieves.Data[t * 100 + a] = new GeneAchieve { Id = t * 100 + a, Type = t, ShortName = "s", Name = "n", Icon = 1, BaseAttr = { "atk:3" } };
        }
        Write(dir, "collection", collection);
        Write(dir, "collectionsuit", suits);
        Write(dir, "collectiontype", types);
        Write(dir, "genetype", geneTypes);
        Write(dir, "genelvl", geneLvls);
        Write(dir, "geneachieve", achieves);
    }

    private static void Write(string dir, string name, IMessage table) => File.WriteAllBytes(Path.Combine(dir, "excel_" + name + ".bytes"), table.ToByteArray());

    private static void Copy(string from, string to)
    {
        // Relative paths keep the folder layout, which the table path in Setup depends on. Folders
        // without files are not recreated, and files left in the target under the same name are
        // overwritten.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
