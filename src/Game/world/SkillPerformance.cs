using Engine;
using System.Globalization;
using ReZovodiza;
using SprotoType;

namespace Corvane.GameWorld;

/// <summary>
/// Shows each skill-effect push (173): the skill's sound and a standing effect, a fan of thrown
/// projectiles, a projectile homing in on an actor or one stuck to the lead. Keeps nothing.
/// </summary>
public sealed class SkillPerformance : HookedSingleton<SkillPerformance>
{
    public const string kName = "SkillPerformance";

    /// <summary>The most projectiles a fan throws: they fly along whole-degree headings, so more show nothing more.</summary>
    public const int kMaxThrowTargets = 360;

    private readonly ReqHandler m_Handler;
    private readonly double[] m_FanArgs = new double[1];

    public SkillPerformance() => m_Handler = RspSyncSkillEffect;

    protected override IHookHost? hookHost => GameCoreCtrl.instance;

    protected override string hookName => kName;

    protected override void BindHook(BehaviourHook hook) =>
        hook.onDestroy = static () => NetReceiver.instance.RemoveHandler(Protocol.SyncSkillEffect.Tag, instance.m_Handler);

    /// <summary>The core controller's start-up registration of the 173 handler.</summary>
    public void Register() => NetReceiver.instance.AddHandler(Protocol.SyncSkillEffect.Tag, m_Handler);

    public void RspSyncSkillEffect(Sproto.SprotoTypeBase proto)
    {
        if (proto is not SyncSkillEffect.response rsp) return;
        var duration = rsp.HasDurationTime ? rsp.durationTime * 0.001f : 0f;
        var skillId = (uint)rsp.skillId;
        var row = ExcelDataManager.instance.GetExcelData<ReZovodiza.Skill>("Skill", skillId, true);
        if (row == null) return;
        if (row.Fx == 0)
        {
            CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] The skill with id:{0} has no fx.", row.Id));
            return;
        }

        if (row.SkillAudio != 0 && AudioMgr.instance.Play(row.SkillAudio) is { } sound && duration > 0f) sound.loopEndTime = duration;
        var pos = rsp.pos?.ToVector3() ?? Vector3.zero;
        var dir = rsp.dir?.ToVector3() ?? Vector3.zero;
        var scale = (float)rsp.range + 1f;
        switch ((SkillShape)row.SkillShape)
        {
            case SkillShape.Normal:
                ShowNormal(row.Fx, duration, pos, dir, scale);
                break;
            case SkillShape.Throw:
                Throw(row, rsp, pos, dir, scale);
                break;
            case SkillShape.LockTarget:
                if (ActorDataCenter.instance.GetActorData((uint)rsp.uid) is not { } target)
                {
                    CDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Skill] No actor with uid:{0} for skill {1}; nothing launched", rsp.uid, row.Id));
                    return;
                }

                Take(row.Fx, scale).TaskTrack(pos, target, row.ProjectSpeed);
                break;
            case SkillShape.Follow:
                if (ActorDataCenter.instance.leadData is not { } lead)
                {
                    CDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Skill] No lead to follow for skill {0}; nothing launched", row.Id));
                    return;
                }

                Take(row.Fx, scale).TaskFollow(lead, duration);
                break;
            default:
                CDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Skill] Unknown skill shape {0} of skill {1}", row.SkillShape, row.Id));
                break;
        }
    }

    private static void ShowNormal(uint fxId, float duration, Vector3 pos, Vector3 dir, float scale)
    {
        var fx = FxMgr.instance.CreateFx(fxId, null, duration > 0f ? duration : null);
        if (fx == null) return;
        if (dir != Vector3.zero) fx.Forward(dir);
        fx.SetScale(scale);
        fx.SetPosition(pos.x, pos.y, pos.z);
    }

    private static FlyingObj Take(uint fxId, float scale)
    {
        var obj = FlyingObjMgr.instance.CreateObj(FlyingObj.ObjType.FX, fxId);
        obj.SetScale(scale);
        return obj;
    }

    private void Throw(ReZovodiza.Skill row, SyncSkillEffect.response rsp, Vector3 pos, Vector3 dir, float scale)
    {
        var n = ThrowCount(row, rsp.projectTargets);
        // Checked before the spread is divided by it.
        if (n < 1) return;
        // A missing formula row ignores the push (the table store has logged it).
        if (FanSpread(row.ProjectAngle, n) is not { } spread) return;
        var step = spread / n;
        var yaw = Yaw(dir);
        var first = yaw - step * (n / 2);
        var distance = row.ProjectDistance + (float)rsp.projectDistance;
        for (var i = 0; i < n; i++)
        {
            var a = (first + i * step) * (MathF.PI / 180f);
            var to = pos + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
            Take(row.Fx, scale).TaskDestination(pos, to, row.ProjectSpeed);
        }
    }

    // The row's count and the push's, without wrapping round; a fan beyond the bound is logged and cut to it.
    private static int ThrowCount(ReZovodiza.Skill row, long extra)
    {
        var n = extra > kMaxThrowTargets ? long.MaxValue : row.ProjectTargets + extra;
        if (n < 1) return 0;
        if (n <= kMaxThrowTargets) return (int)n;
        BadEntries.Report(string.Format(CultureInfo.InvariantCulture, "[Skill] Skill {0} throws {1} + {2} projectiles; {3} are thrown",
            row.Id, row.ProjectTargets, extra, kMaxThrowTargets));
        return kMaxThrowTargets;
    }

    /// <summary>The fan's total angle in whole degrees; none without its row, 0 for a failing formula.</summary>
    private int? FanSpread(uint formulaId, int n)
    {
        var formula = ExcelDataManager.instance.GetExcelData<Formula>("Formula", formulaId, true);
        if (formula == null) return null;
        m_FanArgs[0] = n;
        var v = Calculate.instance.SumFormula(formula.Formula_, m_FanArgs);
        return double.IsFinite(v) && Math.Abs(v) < int.MaxValue ? (int)v : 0;
    }

    /// <summary>The heading of a direction in whole degrees: 0 along +z, 90 along +x, in [0, 360).</summary>
    public static int Yaw(Vector3 dir)
    {
        if (dir.x == 0f && dir.z == 0f) return 0;
        var deg = Math.Atan2(dir.x, dir.z) * (180.0 / Math.PI);
        if (deg < 0) deg += 360.0;
        var yaw = (int)deg;
        return yaw >= 360 ? 0 : yaw;
    }
}
