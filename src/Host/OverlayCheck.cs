using System.Globalization;
using Corvane.GameWorld;
using Engine;
using Engine.UI;

namespace Corvane.Host;

/// <summary>
/// What the run shows over the world, as a player would see it: a monster's health bar, a floating
/// combat text and a drop's name label belong over their actor (or drop) on the screen. While the
/// actor is in view, the overlay must be on the screen too and not dropped at the screen's origin; a
/// bar that no monster in view holds must not be seen at all. Each rule answers with a line naming
/// the panel, the overlay and its actor, or null.
/// </summary>
public static class OverlayCheck
{
    // An overlay this close to its actor's point may sit at the origin with it.
    private const float kNear = 20f;

    /// <summary>The first overlay placed wrong, or null when every one is where its actor is seen.</summary>
    public static string? Fault()
    {
        if (MainCamera.instance?.camera is not { } cam) return null;
        return EachCopy(c => (c.over is { } over
                       ? Fault(c.shown.GetComponent<RectTransform>(), cam.WorldToScreenPoint(over))
                       : OverNobody(c.shown.GetComponent<RectTransform>())) is { } fault
                   ? KnownScreenFaults.Unexcused(c.panel + " " + c.what + ": " + fault)
                   : null)
               ?? LabelFault(cam);
    }

    /// <summary>
    /// A copy the world puts under a panel's root for one actor: a monster's bar (a wild monster's with
    /// its level and time texts below it) or a floating text. It is named by what it is of whom, the same
    /// on every run: <see cref="key"/> by the actor's server id ("monster 8101", "actor 1 kind 0 #2": the
    /// actor's second text of that kind on screen), <see cref="what"/> as a check's line names it. It
    /// stands over the world point <see cref="over"/>; none for a bar shown that no monster in view holds
    /// ("unowned #1": the first such of its panel by its place on the screen).
    /// </summary>
    internal readonly record struct Copy(string panel, string key, string what, GameObject shown, Vector3? over);

    /// <summary>
    /// Every shown copy: the monsters' bars, the bars shown over no monster, then the floating texts by
    /// kind, each kind's in the order they started; the first answer of <paramref name="visit"/> that is
    /// not null ends the walk.
    /// </summary>
    internal static string? EachCopy(Func<Copy, string?> visit) => EachBar(visit) ?? EachText(visit);

    // A monster's bar stands over its head: the point of its position raised by its height. The bars
    // the monsters in view hold, then what else the bar panels show.
    private static string? EachBar(Func<Copy, string?> visit)
    {
        var held = new HashSet<UIBloodBar>(ReferenceEqualityComparer.Instance);
        if (ActorObjMgr.hasInstance && ActorObjMgr.instance.objs is Dictionary<uint, ActorObj> objs)
        {
            foreach (var (uid, obj) in objs)
            {
                if (obj is not MonsterObj monster || monster.actorData is not { } data || !monster.gameObject.activeInHierarchy) continue;
                var bar = monster.hpBar ?? monster.wildData?.wildBlood;
                if (bar == null || bar.destroyed || !bar.gameObject.activeInHierarchy) continue;
                held.Add(bar);
                var id = uid.ToString(CultureInfo.InvariantCulture);
                if (visit(new Copy(Owner(bar.transform), "monster " + id, "bar of monster " + id, bar.gameObject,
                        data.position + new Vector3(0f, data.prefabHeight, 0f))) is { } answer)
                    return answer;
            }
        }

        if (!BloodMgr.hasInstance) return null;
        var blood = BloodMgr.instance;
        return Unowned(blood.commonPnl, held, visit) ?? Unowned(blood.goldPnl, held, visit) ?? Unowned(blood.wildPnl, held, visit);
    }

    // The bars a panel shows that no monster in view holds (a pooled one hidden, the template kept
    // invisible), numbered by their place on the screen, left to right, then bottom to top.
    private static string? Unowned(UIPanel? panel, HashSet<UIBloodBar> held, Func<Copy, string?> visit)
    {
        if (panel == null || panel.destroyed || !panel.gameObject.activeInHierarchy) return null;
        var shown = new List<(int x, int y, int at, UIBloodBar bar)>();
        var root = panel.transform;
        for (var i = 0; i < root.childCount; i++)
        {
            var bar = root.GetChild(i).GetComponent<UIBloodBar>();
            if (bar == null || held.Contains(bar) || !Drawn(bar)) continue;
            var c = bar.rectTransform?.worldRect.center ?? Vector2.zero;
            shown.Add(((int)MathF.Round(c.x, MidpointRounding.AwayFromZero), (int)MathF.Round(c.y, MidpointRounding.AwayFromZero), i, bar));
        }

        shown.Sort(static (a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y != b.y ? a.y.CompareTo(b.y) : a.at.CompareTo(b.at));
        for (var n = 0; n < shown.Count; n++)
        {
            var number = "#" + (n + 1).ToString(CultureInfo.InvariantCulture);
            if (visit(new Copy(panel.gameObject.name, "unowned " + number, "bar unowned " + number, shown[n].bar.gameObject, null)) is { } answer)
                return answer;
        }

        return null;
    }

    // Drawn for a player to see: shown, its image on and not wholly faded (by its colour, its material's
    // tint and the groups above it).
    private static bool Drawn(UIBloodBar bar)
    {
        if (bar.destroyed || !bar.gameObject.activeInHierarchy) return false;
        var image = bar.imgComp;
        if (image != null && !image.enabled) return false;
        var alpha = (image?.color.a ?? 1f) * CanvasGroup.GetAlphaInHierarchy(bar.transform);
        if (bar.material is { } mat && mat.HasProperty(UIBloodBar.kColor)) alpha *= mat.GetColor(UIBloodBar.kColor).a;
        return alpha > 0f;
    }

    // A text starts at the middle of its actor and rises from there.
    private static string? EachText(Func<Copy, string?> visit) =>
        EachText((text, kind, n) => visit(new Copy(UICoreViews.kShootText,
            string.Format(CultureInfo.InvariantCulture, "actor {0} kind {1} #{2}", text.actorData!.uid, kind, n),
            string.Format(CultureInfo.InvariantCulture, "text \"{0}\" of actor {1}", text.content, text.actorData.uid),
            text.gameObject, text.actorData.center)));

    /// <summary>
    /// Every shown floating text with its kind and its place (from 1) among its actor's texts of that
    /// kind on screen: by kind, each kind's in the order they started; the first answer of
    /// <paramref name="visit"/> that is not null ends the walk.
    /// </summary>
    internal static string? EachText(Func<ShootTextComponent, int, int, string?> visit)
    {
        if (UIPanelManager.instance.GetActivePanel(UICoreViews.kShootText)?.insPnl is not { } panel) return null;
        if (panel.gameObject.GetComponent<ShootTextManager>() is not { } texts) return null;
        for (var k = 0; k < texts.m_ElemArray.Count; k++)
        {
            if (texts.m_ElemArray[k] is not { } kind) continue;
            var group = kind.m_HandleShootTextGroup;
            for (var i = 0; i < group.Count; i++)
            {
                var text = group[i];
                if (text == null || text.actorData is not { } actor || !text.gameObject.activeInHierarchy) continue;
                // The actor's texts of this kind before this one.
                var n = 1;
                for (var j = 0; j < i; j++)
                    if (group[j] is { actorData: { } other } before && before.gameObject.activeInHierarchy && other.uid == actor.uid) n++;
                if (visit(text, k, n) is { } answer) return answer;
            }
        }

        return null;
    }

    // A label hangs under its drop's screen point.
    private static string? LabelFault(Camera cam)
    {
        if (!GameUI.hasInstance || GameUI.instance.GetUIView(SceneItemObj.kDropItemView) is not DropItemView view) return null;
        foreach (var item in view.dropItems)
        {
            if (item.recycled) continue;
            var at = cam.WorldToScreenPoint(item.worldPos);
            if ((LabelFault(item.img, at, item.uid) ?? LabelFault(item.txt, at, item.uid)) is { } line) return line;
        }

        return null;
    }

    // Only an actor in view holds its overlay to the screen.
    private static string? Fault(RectTransform? rect, Vector3 actor)
    {
        if (rect == null || !ScreenCheck.OnScreen(actor.x, actor.y)) return null;
        var c = rect.worldRect.center;
        if (!ScreenCheck.OnScreen(c.x, c.y))
            return string.Format(CultureInfo.InvariantCulture, "shown off the screen, centre at ({0:0.#}, {1:0.#}) on a {2}x{3} screen, while its actor is in view at ({4:0.#}, {5:0.#})",
                c.x, c.y, Screen.width, Screen.height, actor.x, actor.y);
        if (Math.Abs(c.x) < ScreenCheck.kEdge && Math.Abs(c.y) < ScreenCheck.kEdge && (Math.Abs(actor.x) >= kNear || Math.Abs(actor.y) >= kNear))
            return string.Format(CultureInfo.InvariantCulture, "shown at the screen's origin, while its actor is in view at ({0:0.#}, {1:0.#})", actor.x, actor.y);
        return null;
    }

    // A bar that stands for nobody must not be seen.
    private static string? OverNobody(RectTransform? rect)
    {
        if (rect == null) return null;
        var c = rect.worldRect.center;
        return ScreenCheck.OnScreen(c.x, c.y)
            ? string.Format(CultureInfo.InvariantCulture, "shown over no monster in view, centre at ({0:0.#}, {1:0.#})", c.x, c.y)
            : null;
    }

    private static string? LabelFault(UIElement? label, Vector3 at, uint uid)
    {
        if (label == null || label.destroyed || !label.gameObject.activeInHierarchy) return null;
        return Fault(label.rectTransform, at) is { } fault
            ? KnownScreenFaults.Unexcused(string.Format(CultureInfo.InvariantCulture, "{0} label {1} of drop {2}: {3}", SceneItemObj.kDropItemView,
                label.gameObject.name, uid, fault))
            : null;
    }

    // The bar panels instantiate their bars under their root, named as the panel.
    private static string Owner(Transform bar)
    {
        for (var t = bar.parent; t != null; t = t.parent)
            if (t.GetComponent<UIPanel>() != null) return t.gameObject.name;
        return bar.parent?.gameObject.name ?? "";
    }
}
