/*
 * Builds tweens from a getter, a setter and a blend function, and acts on groups of them through
 * the current world's TweenManager. A new tween registers itself in its base constructor, so a
 * caller only chains settings on the result. The Transform helpers also link the tween to their
 * object, so it ends when the object is destroyed; a plain To stays unlinked and ends with the
 * scene unless it is made persistent.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Tweening;

/// <summary>Makes tweens and controls groups of them by id.</summary>
public static class Tweens
{
    /// <summary>
    /// Group calls throw without a running world, whereas creating a tween then succeeds but
    /// registers it nowhere, so no manager ticks it.
    /// </summary>
    private static TweenManager Manager => (World.Current ?? throw new InvalidOperationException("No running world")).Tweens;

    /// <summary>
    /// The getter is read when the tween first plays, after any delay, not here; from 2 to 10, an
    /// eased t of 0.25 sets 4.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tween To(Func<double> getter, Action<double> setter, double end, float duration) =>
        new ValueTween<double>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTween<Vector3>(getter, setter, end, duration, static (a, b, t) => Vector3.Lerp(a, b, t));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTween<Vector2>(getter, setter, end, duration, static (a, b, t) => Vector2.Lerp(a, b, t));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTween<Color>(getter, setter, end, duration, static (a, b, t) => Color.Lerp(a, b, t));

    /// <summary>Starts at <paramref name="start"/> at once and moves to the current value.</summary>
    public static Tween From(Func<float> getter, Action<float> setter, float start, float duration) =>
        new ValueTween<float>(getter, setter, start, duration, static (a, b, t) => a + (b - a) * t, from: true);

    /// <summary>Calls an action after a delay; real time by default, since delayed calls time screens and hand-overs.</summary>
    public static Tween DelayedCall(float delaySeconds, Action action, bool realTime = true)
    {
        // The clock has to be chosen before the first tick, after which SetUpdate is ignored.
        var d = new DelayedCall(delaySeconds, action);
        d.SetUpdate(realTime);
        return d;
    }

    /// <summary>
    /// Ids are compared with Equals, so equal strings match. With complete, each tween jumps to its
    /// end and runs its completion callbacks before its kill callbacks.
    /// </summary>
    public static int Kill(object id, bool complete = false) => Manager.ForId(id, t => t.Kill(complete));

    /// <summary>
    /// A paused tween skips its whole tick, so its remaining delay stands still too.
    /// </summary>
    public static int Pause(object id) => Manager.ForId(id, static t => t.Pause());

    public static int Play(object id) => Manager.ForId(id, static t => t.Play());

    /// <summary>
    /// A Yoyo tween with an even loop count lands on its start value, not its end.
    /// </summary>
    public static int Complete(object id) => Manager.ForId(id, static t => t.Complete());

    /// <summary>
    /// Counts paused tweens and those still waiting out their delay, as both are active.
    /// </summary>
    public static bool IsTweening(object id) => Manager.ForId(id, static _ => { }) > 0;

    public static void KillAll() => Manager.KillAll();

    // ---- transforms ----------------------------------------------------------------------------------------

    public static Tween TweenMove(this Transform tr, Vector3 end, float duration) =>
        To(() => tr.position, v => tr.position = v, end, duration).SetLink(tr.gameObject);

    /// <summary>
    /// Y and Z are read again at each step, so a move on another axis can run at the same time
    /// without being overwritten.
    /// </summary>
    public static Tween TweenMoveX(this Transform tr, float x, float duration) =>
        To(() => tr.position.X, v => { var p = tr.position; tr.position = new Vector3(v, p.Y, p.Z); }, x, duration).SetLink(tr.gameObject);

    public static Tween TweenMoveY(this Transform tr, float y, float duration) =>
        To(() => tr.position.Y, v => { var p = tr.position; tr.position = new Vector3(p.X, v, p.Z); }, y, duration).SetLink(tr.gameObject);

    public static Tween TweenLocalMove(this Transform tr, Vector3 end, float duration) =>
        To(() => tr.localPosition, v => tr.localPosition = v, end, duration).SetLink(tr.gameObject);

    public static Tween TweenLocalMoveY(this Transform tr, float y, float duration) =>
        To(() => tr.localPosition.Y, v => { var p = tr.localPosition; tr.localPosition = new Vector3(p.X, v, p.Z); }, y, duration).SetLink(tr.gameObject);

    public static Tween TweenScale(this Transform tr, Vector3 end, float duration) =>
        To(() => tr.localScale, v => tr.localScale = v, end, duration).SetLink(tr.gameObject);

    public static Tween TweenScale(this Transform tr, float end, float duration) =>
        tr.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// Blends the angle as a plain number, not the shorter way round: 350 to 10 turns back through
    /// 340 degrees.
    /// </summary>
    public static Tween TweenRotate(this Transform tr, float degrees, float duration) =>
        To(() => tr.localRotation, v => tr.localRotation = v, degrees, duration).SetLink(tr.gameObject);
}
