/*
 * Turns a table of named arguments into a configured tween on a scene object. A method such as
 * MoveTo checks the target, copies the table into an Args view, builds a tween with a duration of
 * zero and passes it to Finish, which fills in time or speed, delay, ease, loops and callbacks. An
 * end that depends on the current value is left open: AdjustEnd or IsRelative is set, and
 * ValueTweener.CaptureStart works it out when the tween first plays. A rejected target or an
 * unusable pair of values is logged and gives null, so callers that chain on the result must
 * expect that. Stopping and counting go through Tweens, by the object or by the name that Finish
 * stored as Target and Id.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Norva.Engine;

/// <summary>
/// The named-argument call style: a tween of a scene object described by a table of argument names
/// ("position", "x", "time", "delay", "easetype", "looptype", "islocal", "oncomplete", "oncompletetarget", ...),
/// built on the same engine as the fluent style. Callbacks given as method names are delivered with SendMessage to
/// their "...target" object (the tweened object when none is given), with "...params" as the argument.
/// Values are read when the call is made, so one table can be changed and reused between calls.
/// </summary>
public static class TweenTable
{
    /// <summary>A table from name/value pairs: <c>Hash("x", 3f, "time", 0.5f)</c>.</summary>
    public static Hashtable Hash(params object[] pairs)
    {
        var h = new Hashtable(StringComparer.OrdinalIgnoreCase);
        // A call written Hash(null) passes a null array instead of an array holding one null, so
        // it ends here with an empty table.
        if (pairs == null)
        {
            return h;
        }
        if (pairs.Length % 2 != 0)
        {
            Log.Error("tween arguments must come in name/value pairs; the last one is ignored");
        }
        // The bound on i + 1 leaves out an unpaired last item: with five items the loop runs for i
        // = 0 and 2, and the fifth is not stored.
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            if (pairs[i] is string key)
            {
                // The indexer overwrites where Add would throw, so a name given twice, even in
                // different case, keeps its last value.
                h[key] = pairs[i + 1];
            }
            else
            {
                Log.Error("tween argument name is not a text: " + pairs[i]);
            }
        }
        return h;
    }

    /// <summary>Moves to "position" (or to "x", "y", "z" with the other axes kept), or along "path"; "islocal" for local coordinates; "speed" instead of "time".</summary>
    public static Tween MoveTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "MoveTo"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        bool local = a.Bool("islocal", false);
        // Getter and setter must use the same space. The start is read through one and each step
        // is written through the other, so mixing local and world would make a child object jump.
        Func<Vector3> get = local ? () => tr.LocalPosition : () => tr.Position;
        Action<Vector3> set = local ? v => tr.LocalPosition = v : v => tr.Position = v;
        // A path takes precedence: "position", "x", "y" and "z" are not read when this key is
        // present.
        if (a.Has("path"))
        {
            var points = a.Points("path", local);
            var path = Tweens.ToPath(get, set, points, 0f, PathType.CatmullRom);
            return Finish(path, target, a);
        }
        // The zero end is a placeholder that AdjustEnd replaces at the start, and the zero
        // duration is replaced in Finish.
        var tw = Tweens.To(get, set, Vector3.Zero, 0f);
        // The nullable types keep "not given" apart from a real zero, which is a valid target
        // coordinate.
        Vector3? whole = a.Has("position") ? a.Vector("position", local) : null;
        float? x = a.FloatOrNull("x");
        float? y = a.FloatOrNull("y");
        float? z = a.FloatOrNull("z");
        // Here s is the value read when the tween first plays, so a delayed tween keeps the axes
        // as they are then. With only x = 5 and a start of (1, 2, 3) the end is (5, 2, 3). Each
        // step writes the whole vector, so the axes left out are held at their start values while
        // it runs.
        tw.AdjustEnd = (s, _) => whole ?? new Vector3(x ?? s.X, y ?? s.Y, z ?? s.Z);
        return Finish(tw, target, a);
    }

    /// <summary>Moves by "amount" (or "x", "y", "z"), added to the position ("islocal" for the local one).</summary>
    public static Tween MoveBy(SceneObject target, IDictionary args)
    {
        if (!Check(target, "MoveBy"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        bool local = a.Bool("islocal", false);
        // "amount" wins over the separate axes. A missing axis adds 0 and so stays where it is.
        Vector3 by = a.Has("amount") ? a.Vector("amount", local) : new Vector3(a.Float("x", 0f), a.Float("y", 0f), a.Float("z", 0f));
        var tw = local
            ? Tweens.To(() => tr.LocalPosition, v => tr.LocalPosition = v, by, 0f)
            : Tweens.To(() => tr.Position, v => tr.Position = v, by, 0f);
        // Makes CaptureStart add the start to the end value: from (1, 0, 0) with an amount of (2,
        // 0, 0) the tween ends at (3, 0, 0). The sum is made at first play, so movement during the
        // delay counts.
        tw.IsRelative = true;
        return Finish(tw, target, a);
    }

    /// <summary>Scales to "scale" (a vector, a number for all axes, or a transform's scale) or to "x", "y", "z".</summary>
    public static Tween ScaleTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "ScaleTo"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        var tw = Tweens.To(() => tr.LocalScale, v => tr.LocalScale = v, Vector3.One, 0f);
        // ScaleVector is used here instead of Vector because it also takes a single number and
        // reads a transform's scale, not its position.
        Vector3? whole = a.Has("scale") ? a.ScaleVector("scale") : null;
        float? x = a.FloatOrNull("x");
        float? y = a.FloatOrNull("y");
        float? z = a.FloatOrNull("z");
        tw.AdjustEnd = (s, _) => whole ?? new Vector3(x ?? s.X, y ?? s.Y, z ?? s.Z);
        return Finish(tw, target, a);
    }

    /// <summary>Multiplies the scale by "amount" (or "x", "y", "z", each 1 when missing).</summary>
    public static Tween ScaleBy(SceneObject target, IDictionary args)
    {
        if (!Check(target, "ScaleBy"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        // The fallback is 1, the neutral factor, where the MoveBy fallback is 0. A zero here would
        // flatten each axis that was left out.
        Vector3 by = a.Has("amount") ? a.ScaleVector("amount") : new Vector3(a.Float("x", 1f), a.Float("y", 1f), a.Float("z", 1f));
        var tw = Tweens.To(() => tr.LocalScale, v => tr.LocalScale = v, Vector3.One, 0f);
        // IsRelative would add, so the product is formed through AdjustEnd instead. A start of (2,
        // 2, 2) with factors (1, 3, 1) ends at (2, 6, 2).
        tw.AdjustEnd = (s, _) => s * by;
        return Finish(tw, target, a);
    }

    /// <summary>Rotates the short way to "rotation" (Euler degrees, or a transform's rotation) or to "x", "y", "z"; "islocal" for the local rotation.</summary>
    public static Tween RotateTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "RotateTo"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        bool local = a.Bool("islocal", false);
        var tw = local
            ? Tweens.To(() => tr.LocalEulerAngles, v => tr.LocalEulerAngles = v, Vector3.Zero, 0f)
            : Tweens.To(() => tr.EulerAngles, v => tr.EulerAngles = v, Vector3.Zero, 0f);
        Vector3? whole = a.Has("rotation") ? a.Rotation("rotation", local) : null;
        float? x = a.FloatOrNull("x");
        float? y = a.FloatOrNull("y");
        float? z = a.FloatOrNull("z");
        // Rewrites the end as the start plus the short signed turn on each axis, because the tween
        // blends plain numbers. From 350 to a wanted 10 the turn is +20, so the end becomes 370
        // and not 10, which would run 340 degrees backwards. An axis left out equals its start and
        // turns by 0.
        tw.AdjustEnd = (s, _) =>
        {
            var e = whole ?? new Vector3(x ?? s.X, y ?? s.Y, z ?? s.Z);
            return new Vector3(s.X + TweenExtensions.DeltaAngle(s.X, e.X), s.Y + TweenExtensions.DeltaAngle(s.Y, e.Y), s.Z + TweenExtensions.DeltaAngle(s.Z, e.Z));
        };
        return Finish(tw, target, a);
    }

    /// <summary>Rotates by "amount" degrees (or "x", "y", "z"), any number of turns; "islocal" for the local rotation.</summary>
    public static Tween RotateBy(SceneObject target, IDictionary args)
    {
        if (!Check(target, "RotateBy"))
        {
            return null;
        }
        var a = new Args(args);
        var tr = target.Transform;
        bool local = a.Bool("islocal", false);
        Vector3 by = a.Has("amount") ? a.Vector("amount", false) : new Vector3(a.Float("x", 0f), a.Float("y", 0f), a.Float("z", 0f));
        var tw = local
            ? Tweens.To(() => tr.LocalEulerAngles, v => tr.LocalEulerAngles = v, by, 0f)
            : Tweens.To(() => tr.EulerAngles, v => tr.EulerAngles = v, by, 0f);
        // The amount is added as it stands, without DeltaAngle, so full turns survive: a start of
        // 30 with an amount of 720 ends at 750.
        tw.IsRelative = true;
        return Finish(tw, target, a);
    }

    /// <summary>Tints to "color" (or "r", "g", "b", "a") every tinted component on the object and, unless "includechildren" is false, below it.</summary>
    public static Tween ColorTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "ColorTo"))
        {
            return null;
        }
        var a = new Args(args);
        // The set of components is fixed at the call; ones added to the object later are not
        // tinted by this tween.
        var targets = Colorables(target, a.Bool("includechildren", true));
        // A "color" of another type is passed over without a message, and the single channels are
        // used instead.
        Color? whole = a.Has("color") && a.Get("color") is Color c ? c : null;
        float? r = a.FloatOrNull("r");
        float? g = a.FloatOrNull("g");
        float? b = a.FloatOrNull("b");
        // "a" is tried first; when it is missing, null or not a number, "alpha" is read.
        float? al = a.FloatOrNull("a") ?? a.FloatOrNull("alpha");
        Color[] starts = null;
        // The tween itself runs a plain share p from 0 to 1, and the setter does the blending.
        // That lets one tween drive many components, each from its own start colour.
        var tw = Tweens.To(() => 0f, p =>
        {
            // Filled on the first write, not at the call, so colour changes made during the delay
            // are respected. The array is then kept, so repeated loops blend from the same colours
            // instead of from the last result.
            starts ??= targets.Select(x => x.Color).ToArray();
            for (int i = 0; i < targets.Length; i++)
            {
                var s = starts[i];
                // A channel that was not given takes the component's own start value, so the blend
                // below leaves it unchanged. For red from 0.2 to 1 at p = 0.5 the result is 0.6.
                var e = whole ?? new Color(r ?? s.R, g ?? s.G, b ?? s.B, al ?? s.A);
                targets[i].Color = new Color(s.R + (e.R - s.R) * p, s.G + (e.G - s.G) * p, s.B + (e.B - s.B) * p, s.A + (e.A - s.A) * p);
            }
        }, 1f, 0f);
        tw.SetExplicitStart(0f);
        return Finish(tw, target, a);
    }

    /// <summary>Fades to "alpha" (or "amount"): the object's alpha group when it has one, else its tinted components (and those below it unless "includechildren" is false).</summary>
    public static Tween FadeTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "FadeTo"))
        {
            return null;
        }
        var a = new Args(args);
        // With neither name given the target is 0, a full fade-out.
        float to = a.FloatOrNull("alpha") ?? a.Float("amount", 0f);
        var group = target.GetComponent<IAlphaGroup>();
        // A group on the object takes over the whole fade: "includechildren" is not read and the
        // components' own colours are not touched.
        if (group != null)
        {
            return Finish(Tweens.To(() => group.Alpha, v => group.Alpha = v, to, 0f), target, a);
        }
        var targets = Colorables(target, a.Bool("includechildren", true));
        float[] starts = null;
        var tw = Tweens.To(() => 0f, p =>
        {
            starts ??= targets.Select(x => x.Color.A).ToArray();
            for (int i = 0; i < targets.Length; i++)
            {
                // The current colour is read again on each step and only its alpha replaced, so
                // red, green and blue can be changed by other code during the fade. From 0.8 to 0
                // at p = 0.5 the alpha is 0.4.
                targets[i].Color = targets[i].Color.WithAlpha(starts[i] + (to - starts[i]) * p);
            }
        }, 1f, 0f);
        tw.SetExplicitStart(0f);
        return Finish(tw, target, a);
    }

    /// <summary>
    /// Runs a value from "from" to "to" (float, 64-bit integer, 2D or 3D vector or colour) and hands every step to
    /// "onupdate" (a method name sent to "onupdatetarget", or a delegate taking the value).
    /// </summary>
    public static Tween ValueTo(SceneObject target, IDictionary args)
    {
        if (!Check(target, "ValueTo"))
        {
            return null;
        }
        var a = new Args(args);
        object from = a.Get("from");
        object to = a.Get("to");
        var step = a.Callback("onupdate", target, valueArgument: true);
        // The order matters: a pair of longs also passes IsNumber, and the float arm would lose
        // exact integers above 16,777,216. A long paired with another number type does go through
        // float. Vectors and colours need the same type on both sides, and numbers given as text
        // match no arm, because IsNumber leaves strings out.
        Tween tw = (from, to) switch
        {
            (long f, long t) => Tweens.To(f, t, 0f, v => step?.Invoke(v)),
            (Vector3 f, Vector3 t) => ExplicitStart(Tweens.To(() => f, v => step?.Invoke(v), t, 0f), f),
            (Vector2 f, Vector2 t) => ExplicitStart(Tweens.To(() => f, v => step?.Invoke(v), t, 0f), f),
            (Color f, Color t) => ExplicitStart(Tweens.To(() => f, v => step?.Invoke(v), t, 0f), f),
            _ when IsNumber(from) && IsNumber(to) => Tweens.To(ToFloat(from), ToFloat(to), 0f, v => step?.Invoke(v)),
            _ => null,
        };
        if (tw == null)
        {
            Log.Error("ValueTo needs \"from\" and \"to\" of the same kind (number, vector or colour)");
            return null;
        }
        // The flag keeps Finish from hooking up "onupdate" again. Otherwise the callback would run
        // a second time per step, without the value.
        return Finish(tw, target, a, updateIsValue: true);
    }

    /// <summary>Stops every tween of the object (of either call style), without completing it.</summary>
    public static int Stop(SceneObject target) => target is null ? 0 : Tweens.Kill(target);

    /// <summary>Stops the tweens of the object and of every object below it.</summary>
    public static int StopAll(SceneObject target, bool includeChildren)
    {
        if (target is null)
        {
            return 0;
        }
        int n = Tweens.Kill(target);
        if (includeChildren)
        {
            // Walks a copy of the child list, so a change to the hierarchy during the loop does
            // not disturb it. Each call returns its own count plus those below, so the sum covers
            // the whole subtree.
            foreach (var child in target.Transform.Children.ToArray())
            {
                n += StopAll(child.GameObject, true);
            }
        }
        return n;
    }

    /// <summary>Stops the tweens started with this "name".</summary>
    public static int StopByName(string name) => string.IsNullOrEmpty(name) ? 0 : Tweens.Kill(name);

    /// <summary>Tweens of the object that are alive.</summary>
    public static int Count(SceneObject target) => target is null ? 0 : Tweens.TweensOf(target).Count;

    /// <summary>
    /// Marks the start as known, so CaptureStart does not call the getter, and returns the tweener
    /// so the call fits in a switch arm.
    /// </summary>
    private static ValueTweener<T> ExplicitStart<T>(ValueTweener<T> t, T start) where T : struct
    {
        t.SetExplicitStart(start);
        return t;
    }

    private static bool Check(SceneObject target, string what)
    {
        if (target is null)
        {
            Log.Error(what + ": the target object is missing or destroyed");
            return false;
        }
        return true;
    }

    private static IColorable[] Colorables(SceneObject target, bool includeChildren)
        => includeChildren ? target.GetComponentsInChildren<IColorable>(true) : target.GetComponents<IColorable>();

    /// <summary>
    /// Applies the settings shared by the tween methods. It has to run before the tween first
    /// plays, because Tweener.Startup reads the speed flag and the duration at that point.
    /// </summary>
    private static Tween Finish(Tween tw, SceneObject target, Args a, bool updateIsValue = false)
    {
        tw.Target = target;
        tw.Id = a.Get("name") as string;
        if (a.Has("speed") && tw is Tweener tweener)
        {
            // From here until Startup the duration field holds a speed, not seconds. Startup
            // divides the distance by it: 10 units at speed 5 become 2 seconds. Zero or a negative
            // speed gives a duration of 0, which ApplyMotion treats as full progress at once.
            // "time" is not read in this branch.
            tweener.SpeedBased = true;
            tw.DurationValue = Math.Max(0f, a.Float("speed", 1f));
        }
        else
        {
            tw.DurationValue = Math.Max(0f, a.Float("time", Tweens.DefaultDuration));
        }
        tw.DelayValue = Math.Max(0f, a.Float("delay", 0f));
        tw.EaseValue = a.Ease();
        // Without a recognised loop type both loop fields keep the values the tween was created
        // with.
        switch (a.LoopType())
        {
            case 1:
                tw.LoopsValue = -1;
                tw.LoopTypeValue = LoopType.Restart;
                break;
            case 2:
                tw.LoopsValue = -1;
                tw.LoopTypeValue = LoopType.Yoyo;
                break;
        }
        tw.Unscaled = a.Bool("ignoretimescale", false);
        tw.StartCallback = Wrap(a.Callback("onstart", target, false));
        if (!updateIsValue)
        {
            tw.UpdateCallback = Wrap(a.Callback("onupdate", target, false));
        }
        tw.CompleteCallback = Wrap(a.Callback("oncomplete", target, false));
        return tw;
    }

    /// <summary>
    /// Null stays null, so a missing callback leaves the tween's field empty instead of holding a
    /// delegate that fails when called. The null passed on stands for "no step value".
    /// </summary>
    private static Action Wrap(Action<object> cb) => cb == null ? null : () => cb(null);

    /// <summary>
    /// Each type listed here needs an arm in ToFloat, since ValueTo and ScaleVector convert without
    /// catching its exception. Text is left out, although ToFloat can parse it.
    /// </summary>
    private static bool IsNumber(object o) => o is float or double or int or long or short or byte or decimal;

    /// <summary>
    /// Text is parsed with the invariant culture, so "0.5" means the same under every system
    /// language. Null and unlisted types throw ArgumentException, which FloatOrNull catches.
    /// </summary>
    internal static float ToFloat(object o) => o switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        decimal m => (float)m,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => throw new ArgumentException("not a number: " + o),
    };

    /// <summary>Case-blind view of the argument table with the conversions the tweens need.</summary>
    private readonly struct Args
    {
        private readonly Dictionary<string, object> _map;

        /// <summary>
        /// Copies the entries, so later changes to the caller's table do not reach a tween already
        /// made. A null table gives an empty map, and the defaults apply. If the caller's table is
        /// case-sensitive, names differing only in case merge here and the one enumerated last
        /// wins.
        /// </summary>
        public Args(IDictionary args)
        {
            _map = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
            if (args == null)
            {
                return;
            }
            foreach (DictionaryEntry e in args)
            {
                // Keys that are not text are skipped without a message.
                if (e.Key is string k)
                {
                    _map[k] = e.Value;
                }
            }
        }

        /// <summary>
        /// True also for a name stored with a null value, which FloatOrNull treats as missing.
        /// </summary>
        public bool Has(string key) => _map.ContainsKey(key);

        public object Get(string key) => _map.TryGetValue(key, out var v) ? v : null;

        public float Float(string key, float fallback) => FloatOrNull(key) ?? fallback;

        public float? FloatOrNull(string key)
        {
            if (!_map.TryGetValue(key, out var v) || v == null)
            {
                return null;
            }
            try
            {
                return ToFloat(v);
            }
            catch (ArgumentException)
            {
                Log.Error("tween argument \"" + key + "\" is not a number: " + v);
                return null;
            }
        }

        /// <summary>
        /// Takes a bool, the words "true" and "false" in any case, or an int, where nonzero means
        /// true. Anything else, such as the text "1", gives the fallback.
        /// </summary>
        public bool Bool(string key, bool fallback) => Get(key) switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            int i => i != 0,
            _ => fallback,
        };

        /// <summary>
        /// A transform or object is read once, at the call, so the tween heads for where it was
        /// then and does not follow it. A 2D vector gets z = 0, which counts as a given coordinate.
        /// </summary>
        public Vector3 Vector(string key, bool local) => Get(key) switch
        {
            Vector3 v => v,
            Vector2 v => new Vector3(v, 0f),
            Transform t => local ? t.LocalPosition : t.Position,
            SceneObject o => local ? o.Transform.LocalPosition : o.Transform.Position,
            var other => Bad(key, other),
        };

        /// <summary>
        /// A 2D vector gets z = 1, so depth is not flattened, and a number fills all axes: 2
        /// becomes (2, 2, 2).
        /// </summary>
        public Vector3 ScaleVector(string key) => Get(key) switch
        {
            Vector3 v => v,
            Vector2 v => new Vector3(v, 1f),
            Transform t => t.LocalScale,
            SceneObject o => o.Transform.LocalScale,
            var n when IsNumber(n) => new Vector3(ToFloat(n)),
            var other => Bad(key, other),
        };

        public Vector3 Rotation(string key, bool local) => Get(key) switch
        {
            Vector3 v => v,
            Transform t => local ? t.LocalEulerAngles : t.EulerAngles,
            SceneObject o => local ? o.Transform.LocalEulerAngles : o.Transform.EulerAngles,
            var other => Bad(key, other),
        };

        public Vector3[] Points(string key, bool local)
        {
            switch (Get(key))
            {
                // Must come before the sequence case, which an array also matches. The caller's
                // own array is returned here, while the cases below build a new one.
                case Vector3[] v:
                    return v;
                case IEnumerable<Vector3> v:
                    return v.ToArray();
                case Transform[] ts:
                    return ts.Select(t => local ? t.LocalPosition : t.Position).ToArray();
                default:
                    Log.Error("tween argument \"" + key + "\" is not a list of points");
                    return Array.Empty<Vector3>();
            }
        }

        /// <summary>
        /// Reports the wrong type, or null, and still yields a vector, so the switch expressions
        /// above have a result. Callers treat this zero like a given value.
        /// </summary>
        private static Vector3 Bad(string key, object v)
        {
            Log.Error("tween argument \"" + key + "\" is not a vector: " + v);
            return Vector3.Zero;
        }

        public Ease Ease()
        {
            switch (Get("easetype"))
            {
                case Ease e:
                    return e;
                case string s:
                    var parsed = Easing.Parse(s);
                    if (parsed == null)
                    {
                        Log.Warning("unknown easetype \"" + s + "\"; the default ease is used");
                    }
                    // The enum is written Engine.Ease because plain Ease in an expression here
                    // means this method.
                    return parsed ?? Engine.Ease.Unset;
                default:
                    return Engine.Ease.Unset;
            }
        }

        /// <summary>0 none, 1 restart without end, 2 back and forth without end.</summary>
        public int LoopType() => Get("looptype") switch
        {
            Engine.LoopType.Restart => 1,
            Engine.LoopType.Yoyo => 2,
            string s when s.Equals("loop", StringComparison.OrdinalIgnoreCase) => 1,
            string s when s.Equals("pingpong", StringComparison.OrdinalIgnoreCase) => 2,
            _ => 0,
        };

        /// <summary>
        /// A callback argument: a method name (sent to "key"+"target", else to the tweened object, with "key"+"params"
        /// or, for value steps, the value), or a delegate.
        /// </summary>
        public Action<object> Callback(string key, SceneObject self, bool valueArgument)
        {
            object cb = Get(key);
            if (cb == null)
            {
                return null;
            }
            // The related names are built from the key, so "oncomplete" looks up
            // "oncompletetarget" and "oncompleteparams".
            object receiver = Get(key + "target");
            bool hasParams = Has(key + "params");
            object parameters = Get(key + "params");
            // Delegates are matched by exact parameter type, and "params" reaches only
            // Action<object> and named methods. A typed delegate gets its type's default when the
            // value is of another kind: an Action<float> used for "oncomplete" receives 0, because
            // Wrap passes null.
            switch (cb)
            {
                case Action act:
                    return _ => act();
                case Action<object> act:
                    return v => act(valueArgument ? v : parameters);
                case Action<float> act:
                    return v => act(v is float f ? f : 0f);
                case Action<long> act:
                    return v => act(v is long l ? l : 0L);
                case Action<Vector3> act:
                    return v => act(v is Vector3 p ? p : default);
                case Action<Vector2> act:
                    return v => act(v is Vector2 p ? p : default);
                case Action<Color> act:
                    return v => act(v is Color p ? p : default);
                case string method:
                    // The receiver is settled now and kept by the returned delegate. A component
                    // stands for its object, and a missing or unsuitable receiver falls back to
                    // the tweened object.
                    SceneObject to = receiver switch
                    {
                        SceneObject o => o,
                        Component c => c.GameObject,
                        _ => self,
                    };
                    return v =>
                    {
                        if (to is null)
                        {
                            return;
                        }
                        // For value steps the step value wins, and "params" is ignored even when
                        // given.
                        object arg = valueArgument ? v : hasParams ? parameters : null;
                        to.SendMessage(method, arg, requireReceiver: true);
                    };
                default:
                    Log.Error("tween argument \"" + key + "\" is neither a method name nor a delegate");
                    return null;
            }
        }
    }
}
