/*
 * Checks that warming up the data asset readers and the image code leaves no scene objects or log
 * entries behind and that real loads work afterwards. The two sample types give the readers nested
 * arrays, lists and references to walk. The first test registers and warms them, then loads a JSON
 * file from a temporary folder; the second sends one pixel through PNG and back.
 */
using Engine.UI;

namespace Engine.Tests.Core;

public sealed class WarmPiece
{
    public int id;
    public Vector3 at;
    public Vector4[] offsets = Array.Empty<Vector4>();
    public string[] names = Array.Empty<string>();
}

/// <summary>
/// Holds the piece type as an array, a list and a single value. The GameObject field matters most:
/// a warm-up that filled it in would leave an object in the scene.
/// </summary>
public sealed class WarmRoom : ScriptableObject
{
    public string title = "";
    public WarmPiece[] pieces = Array.Empty<WarmPiece>();
    public List<WarmPiece> extra = new();
    public WarmPiece? single;
    public GameObject? node;
}

public class WarmUpTests : EngineTest
{
    /// <summary>
    /// Blocks for at most 30 seconds. A timeout, a fault or a cancellation gives false, so a stuck
    /// warm-up fails the test and does not hang it.
    /// </summary>
    private static bool Done(Task task) => SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)) && task.IsCompletedSuccessfully;

    [Fact]
    public void The_readers_warmed_with_elements_in_every_array_make_no_scene_object_and_read_an_asset_as_before()
    {
        // Comes before the warm-up so that WarmRoom is among the registered types when it runs.
        DataAssetRegistry.Register<WarmRoom>();
        Assert.True(Done(DataAssetRegistry.WarmUp()));
        Assert.Empty(World.roots);

        var dir = Path.Combine(Path.GetTempPath(), "warm-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "room.json"), """
                { "dataAsset": "WarmRoom", "title": "r", "pieces": [ { "id": 3, "at": { "x": 1, "y": 2, "z": 3 },
                  "offsets": [ { "x": 1, "y": 1, "z": 0, "w": 0 } ], "names": [ "a" ] } ], "extra": [], "single": { "id": 4 } }
                """);
            ResourceFolder.root = dir;
            var room = Assert.IsType<WarmRoom>(ResourceFolder.Load("room"));
            Assert.Equal(("r", 3, new Vector3(1, 2, 3), new Vector4(1, 1, 0, 0), "a", 0, 4),
                (room.title, room.pieces[0].id, room.pieces[0].at, room.pieces[0].offsets[0], room.pieces[0].names[0], room.extra.Count, room.single!.id));
            // The JSON does not mention node, so it must keep its null.
            Assert.Null(room.node);
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        Assert.Empty(log.entries);
    }

    [Fact]
    public void The_image_warm_up_ends_without_a_log_line_and_images_load_after_it()
    {
        Assert.True(Done(ImageConversion.WarmUp()));
        var tex = new Texture2D("t", 1, 1);
        tex.SetPixels32(new[] { new Color32(1, 2, 3, 4) });
        var png = tex.EncodeToPNG()!;
        // Starts at 2 by 2, so the 1 by 1 size checked below shows that loading resizes the
        // texture.
        var back = new Texture2D("b", 2, 2);
        Assert.True(back.LoadImage(png));
        Assert.Equal((1, 1, new Color32(1, 2, 3, 4)), (back.width, back.height, back.GetPixels32()[0]));
        Assert.Empty(log.entries);
    }
}
