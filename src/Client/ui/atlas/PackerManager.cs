
namespace Corvane.UI;

/// <summary>The one shared packer, a fresh one (no page yet) at first use.</summary>
public sealed class PackerManager : Packer
{
    private static PackerManager? s_Instance;

    static PackerManager()
    {
        ClientStatics.Register(() => s_Instance = null);
    }

    public static PackerManager Instance => s_Instance ??= new PackerManager();
}
