/*
 * Supplies the byte-backed tip kinds that the update exchange hands to its tip callback, and a
 * static slot for the current view, which a reset action registered with ClientStatics sets back
 * to null.
 */
using Engine;

namespace Corvane.Resources;

/// <summary>Carries the kinds of loading-screen tips of the resource update.</summary>
public sealed class LoadingView : MonoBehaviour
{
    public enum ELoadTipType : byte
    {
        Memery = 0,
        LoadHotFail = 1,
        LoadOpInfoFail = 2,
        LoadHotInfoFail = 3,
        LoadHotRepairFail = 4,
        PhpFile = 5,
        ForcePhpFile = 6,
        ForceReaTip = 7,
        NewVersion = 8,
        DealRes = 9,
        VerifyRes = 10,
        ReadyEnter = 11,
        RepairRes = 12,
        NoNetwork = 13,
        LoadTimeout = 14,
    }

    static LoadingView()
    {
        ClientStatics.Register(() => instance = null);
    }

    public static LoadingView? instance { get; set; }
}
