/*
 * Turns clip data into curves and timed events, poses scene objects from them, and calls event
 * handlers by name. AnimationClip.FromData builds a clip once; Animation and Animator then keep
 * their own play time and pass it in, so a clip holds no playback state of its own. Posing runs
 * from SampleAnimation through Curve.Apply, which evaluates the keys and writes to the object
 * found by path. Events run from FireEvents to AnimationEvents.Deliver, which finds a method by
 * reflection, caches the lookup and invokes it. Event list and wrap mode can change at run time
 * and are shared by the clip's players.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Norva.Engine;

/// <summary>A named event of a clip: at <see cref="Time"/> the method <see cref="FunctionName"/> of the animated object's components is called.</summary>
public sealed class AnimationEvent
{
    public string FunctionName { get; set; }
    public float Time { get; set; }
    public string StringParameter { get; set; }
    public int IntParameter { get; set; }
    public float FloatParameter { get; set; }
    /// <summary>
    /// FromData leaves this null, so just events built in code can carry an object; a handler gets
    /// it only if its parameter type accepts it.
    /// </summary>
    public object ObjectReferenceParameter { get; set; }

    public override string ToString() => FunctionName + "@" + Time;
}

/// <summary>
/// An animation clip, shared by everything that plays it (an event added at run time is seen by all players):
/// length, wrap mode, property curves on paths below the animated object, and events at times.
/// A clip that no pack provides is a placeholder of the default length with no curves, so its end still comes.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Kept in ascending time by AddEvent. Sorting happens at insertion only: an event whose Time
    /// changes while it is in the list keeps its old place until it is removed and added again.
    /// </summary>
    private readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Filled by FromData alone; a clip made with the constructor has none, and sampling it changes
    /// nothing.
    /// </summary>
    private readonly List<Curve> _curves = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
    {
        Name = name ?? string.Empty;
        // A negative or non-finite length becomes 0. SampleAnimation relies on this, since
        // Math.Clamp throws when its upper bound lies below its lower one.
        Length = float.IsFinite(length) && length >= 0f ? length : 0f;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>
    /// Default defers the choice: AnimationState.EffectiveWrap asks the state first, then the clip,
    /// then the player, and ends at Once.
    /// </summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True when no pack provided the clip and it stands in with the default length.</summary>
    public bool IsPlaceholder { get; internal set; }

    /// <summary>
    /// Controller states whose data sets no loop flag take this value as theirs.
    /// </summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The events sorted by time; setting replaces them all.</summary>
    public AnimationEvent[] Events
    {
        // The array is a copy, so changing its slots leaves the clip alone, but the event objects
        // in it are the clip's own.
        get => _events.ToArray();
        set
        {
            // Clearing comes first, so null leaves the clip without events. Going through AddEvent
            // sorts the input and drops null entries.
            _events.Clear();
            if (value != null)
            {
                foreach (var e in value)
                {
                    AddEvent(e);
                }
            }
        }
    }

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>Adds an event, kept in time order (after events of the same time).</summary>
    public void AddEvent(AnimationEvent e)
    {
        if (e == null)
        {
            return;
        }
        // Walks back from the end past strictly later events. With times 0, 0.5, 0.5, 1, a new
        // event at 0.5 stops at index 3, behind its equals, so events of one time fire forward in
        // the order they were added.
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time)
        {
            i--;
        }
        _events.Insert(i, e);
    }

    /// <summary>Removes this very event (not others of the same name); false when it was not there.</summary>
    public bool RemoveEvent(AnimationEvent e) => _events.Remove(e);

    public void ClearEvents() => _events.Clear();

    /// <summary>Puts the animated properties of <paramref name="root"/> and the objects below it at their values at a time.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        if (root is null || _curves.Count == 0)
        {
            return;
        }
        // Times outside the clip hold the first or last pose. Wrapping for loops has to be done by
        // the caller, as Animation and Animator do with ClipTime.Local.
        time = Math.Clamp(time, 0f, Length);
        // Curves apply in data order, so when two write the same property of the same object the
        // later one wins.
        foreach (var c in _curves)
        {
            var t = string.IsNullOrEmpty(c.Path) ? root.Transform : root.Transform.Find(c.Path);
            // A path that leads nowhere skips its curve alone, so the rest of the clip still plays
            // on an object that lacks some children.
            if (t == null)
            {
                continue;
            }
            c.Apply(t.GameObject, time);
        }
    }

    internal static AnimationClip FromData(AnimationClipData d, string name)
    {
        float length = d.Length;
        // Checked here as well as in the constructor because the outcome differs: bad data gets
        // the default length, where the constructor would make it 0 and the clip would end at
        // once.
        if (!float.IsFinite(length) || length < 0f)
        {
            Log.Warning("clip " + name + " has a bad length; the default length is used");
            length = MotionData.DefaultLength;
        }
        var clip = new AnimationClip(name, length, d.WrapMode);
        foreach (var c in d.Curves ?? new List<CurveData>())
        {
            var curve = Curve.FromData(c);
            // Null also comes back for a null entry, missing keys or an unknown component letter;
            // the clip keeps its remaining curves.
            if (curve != null)
            {
                clip._curves.Add(curve);
            }
            else
            {
                Log.Warning("clip " + name + ": curve property not known: " + c?.Property);
            }
        }
        foreach (var e in d.Events ?? new List<AnimationEventData>())
        {
            if (e == null || string.IsNullOrEmpty(e.Function))
            {
                continue;
            }
            // Times are pulled into the clip, so an event at 3 s in a 2 s clip lands on 2 s and a
            // non-finite time lands on 0. AddEvent itself takes a time as given.
            clip.AddEvent(new AnimationEvent
            {
                FunctionName = e.Function,
                Time = Math.Clamp(float.IsFinite(e.Time) ? e.Time : 0f, 0f, length),
                StringParameter = e.String,
                IntParameter = e.Int,
                FloatParameter = e.Float,
            });
        }
        return clip;
    }

    /// <summary>Fires, in time order, the events between two clip times of one pass (forward: after from, up to to; backward: from to down to, to included).</summary>
    internal void FireEvents(SceneObject receiver, float from, float to, bool includeFrom)
    {
        if (_events.Count == 0 || receiver is null)
        {
            return;
        }
        // a copy, because a handler may add events to this very clip
        var events = _events.ToArray();
        // Leaving out from and including to lets adjacent steps share a border without firing
        // twice: with 0.2 to 0.5 and then 0.5 to 0.8, an event at 0.5 fires in the first step
        // only. includeFrom is for a start, where an event exactly at from has not fired yet.
        // Equal times take this branch and fire only with includeFrom. An event removed by a
        // handler during the loop still fires, as the copy holds it.
        if (to >= from)
        {
            foreach (var e in events)
            {
                if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to)
                {
                    AnimationEvents.Deliver(receiver, e);
                }
            }
        }
        else
        {
            // Walks the sorted copy from its end, so events of equal time fire in the reverse of
            // their forward order.
            for (int i = events.Length - 1; i >= 0; i--)
            {
                var e = events[i];
                if ((e.Time < from || (includeFrom && e.Time == from)) && e.Time >= to)
                {
                    AnimationEvents.Deliver(receiver, e);
                }
            }
        }
    }

    public override string ToString() => Name + " (" + Length + " s)";

    private enum Prop
    {
        LocalPosition,
        LocalScale,
        LocalEuler,
        AnchoredPosition,
        SizeDelta,
        Color,
        Alpha,
        Active,

        /// <summary>A named property of the renderer's material ("material._Name"): a number, or a colour of three or four values.</summary>
        Material,
    }

    /// <summary>
    /// One animated property of one object: FromData parses and checks it, Evaluate finds the
    /// values at a time, and Apply writes them.
    /// </summary>
    private sealed class Curve
    {
        /// <summary>
        /// Relative to the sampled root; empty means the root itself.
        /// </summary>
        public string Path;
        public Prop Property;
        public string MaterialProperty;
        /// <summary>
        /// Index of the single channel the curve drives (x or r is 0, y or g is 1, and so on), or
        /// -1 when the keys hold the whole value.
        /// </summary>
        public int Component = -1;
        /// <summary>
        /// Ascending, and parallel to Values: Values[i] belongs to Times[i].
        /// </summary>
        public float[] Times;
        public float[][] Values;

        public static Curve FromData(CurveData d)
        {
            if (d?.Property == null || d.Keys == null || d.Keys.Count == 0)
            {
                return null;
            }
            string p = d.Property.Trim();
            int comp = -1;
            int dot = p.LastIndexOf('.');
            // Only a one-letter ending counts as a channel. "position.x" gives component 0 and
            // "position"; "color.a" misses in "xyzw", is found in "rgba" and gives 3.
            // "material._Name" has a longer ending and stays whole.
            if (dot > 0 && dot == p.Length - 2)
            {
                comp = "xyzw".IndexOf(char.ToLowerInvariant(p[^1]));
                if (comp < 0)
                {
                    comp = "rgba".IndexOf(char.ToLowerInvariant(p[^1]));
                }
                if (comp < 0)
                {
                    return null;
                }
                p = p[..dot];
            }
            string materialProperty = null;
            // Runs after the channel is cut off, so "material._Name.r" yields "_Name" with
            // component 0. The name is taken before the lower-casing below and so keeps its case.
            if (p.StartsWith("material.", StringComparison.OrdinalIgnoreCase) && p.Length > "material.".Length)
            {
                materialProperty = p["material.".Length..];
                p = "material";
            }
            Prop? prop = p.ToLowerInvariant() switch
            {
                "material" when materialProperty != null => Prop.Material,
                "position" or "localposition" => Prop.LocalPosition,
                "scale" or "localscale" => Prop.LocalScale,
                "rotation" or "euler" or "localeulerangles" => Prop.LocalEuler,
                "anchoredposition" => Prop.AnchoredPosition,
                "sizedelta" => Prop.SizeDelta,
                "color" => Prop.Color,
                "alpha" => Prop.Alpha,
                "active" => Prop.Active,
                _ => null,
            };
            if (prop == null)
            {
                return null;
            }
            // Evaluate needs sorted, finite times. The sort is stable, so two keys at one time
            // keep their data order and form a jump. If no key is left, the curve stays but Apply
            // does nothing.
            var keys = d.Keys.Where(k => k != null && float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
            return new Curve
            {
                Path = d.Path ?? string.Empty,
                Property = prop.Value,
                MaterialProperty = materialProperty,
                Component = comp,
                Times = keys.Select(k => k.Time).ToArray(),
                Values = keys.Select(k => k.Value ?? Array.Empty<float>()).ToArray(),
            };
        }

        private float[] Evaluate(float time, bool step)
        {
            // The returned array may be the stored key itself, so callers must only read it.
            if (Times.Length == 0)
            {
                return Array.Empty<float>();
            }
            if (time <= Times[0])
            {
                return Values[0];
            }
            if (time >= Times[^1])
            {
                return Values[^1];
            }
            int i = 1;
            // Ends inside the array because time is below the last key here. Afterwards Times[i -
            // 1] < time <= Times[i].
            while (Times[i] < time)
            {
                i++;
            }
            // Holds the earlier key until the next one is reached exactly, for values that have no
            // in-between.
            if (step)
            {
                return Times[i] == time ? Values[i] : Values[i - 1];
            }
            float a = Times[i - 1];
            float b = Times[i];
            // Keys of 10 at 0 s and 20 at 2 s, read at 0.5 s, give f = 0.25 and a result of 12.5.
            float f = b > a ? (time - a) / (b - a) : 1f;
            var va = Values[i - 1];
            var vb = Values[i];
            var r = new float[Math.Max(va.Length, vb.Length)];
            for (int k = 0; k < r.Length; k++)
            {
                // Keys may differ in length: a channel missing from the earlier key starts at 0,
                // one missing from the later key holds its value. Halfway from {1} to {3, 8} is
                // {2, 4}.
                float x = k < va.Length ? va[k] : 0f;
                float y = k < vb.Length ? vb[k] : x;
                r[k] = x + (y - x) * f;
            }
            return r;
        }

        private Vector3 Merge(Vector3 current, float[] v)
        {
            if (Component >= 0)
            {
                float x = v.Length > 0 ? v[0] : 0f;
                return Component switch
                {
                    0 => current with { X = x },
                    1 => current with { Y = x },
                    _ => current with { Z = x },
                };
            }
            // Channels the key does not give keep the object's current value.
            return new Vector3(v.Length > 0 ? v[0] : current.X, v.Length > 1 ? v[1] : current.Y, v.Length > 2 ? v[2] : current.Z);
        }

        public void Apply(SceneObject o, float time)
        {
            var v = Evaluate(time, Property == Prop.Active);
            // Past this check v[0] exists, which the cases below depend on.
            if (v.Length == 0)
            {
                return;
            }
            var t = o.Transform;
            switch (Property)
            {
                case Prop.LocalPosition:
                    t.LocalPosition = Merge(t.LocalPosition, v);
                    break;
                case Prop.LocalScale:
                    t.LocalScale = Merge(t.LocalScale, v);
                    break;
                case Prop.LocalEuler:
                    t.LocalEulerAngles = Merge(t.LocalEulerAngles, v);
                    break;
                case Prop.AnchoredPosition:
                    if (t is RectTransform rt)
                    {
                        // The zero only pads the 2D value so that Merge can be reused; Z is
                        // dropped again on the next line.
                        var m = Merge(new Vector3(rt.AnchoredPosition, 0f), v);
                        rt.AnchoredPosition = new Vector2(m.X, m.Y);
                    }
                    break;
                case Prop.SizeDelta:
                    if (t is RectTransform rs)
                    {
                        var m = Merge(new Vector3(rs.SizeDelta, 0f), v);
                        rs.SizeDelta = new Vector2(m.X, m.Y);
                    }
                    break;
                case Prop.Color:
                    foreach (var c in o.GetComponents<IColorable>())
                    {
                        var col = c.Color;
                        if (Component >= 0)
                        {
                            float x = v[0];
                            col = Component switch
                            {
                                0 => new Color(x, col.G, col.B, col.A),
                                1 => new Color(col.R, x, col.B, col.A),
                                2 => new Color(col.R, col.G, x, col.A),
                                _ => col.WithAlpha(x),
                            };
                        }
                        else
                        {
                            col = new Color(v[0], v.Length > 1 ? v[1] : col.G, v.Length > 2 ? v[2] : col.B, v.Length > 3 ? v[3] : col.A);
                        }
                        c.Color = col;
                    }
                    break;
                case Prop.Alpha:
                    var group = o.GetComponent<IAlphaGroup>();
                    // An alpha group takes the value alone; without one, each colourable component
                    // gets it as its own alpha, with its colour kept.
                    if (group != null)
                    {
                        group.Alpha = v[0];
                    }
                    else
                    {
                        foreach (var c in o.GetComponents<IColorable>())
                        {
                            c.Color = c.Color.WithAlpha(v[0]);
                        }
                    }
                    break;
                case Prop.Active:
                    o.SetActive(v[0] >= 0.5f);
                    break;
                case Prop.Material:
                    ApplyMaterial(o, v);
                    break;
            }
        }

        // the renderer's shared material, as the look tables write it: every renderer holding it sees the value
        private void ApplyMaterial(SceneObject o, float[] v)
        {
            Material m = o.GetComponent<Renderer3D>()?.SharedMaterial;
            if (m == null)
            {
                return;
            }
            if (Component >= 0)
            {
                // A single channel needs a whole colour to sit in, so a property without one
                // starts from black.
                Color c = m.TryGetColor(MaterialProperty, out Color had) ? had : Color.Black;
                float x = v[0];
                m.SetColor(MaterialProperty, Component switch
                {
                    0 => new Color(x, c.G, c.B, c.A),
                    1 => new Color(c.R, x, c.B, c.A),
                    2 => new Color(c.R, c.G, x, c.A),
                    _ => c.WithAlpha(x),
                });
                return;
            }
            // The key's length picks the kind of property: three or four values write a colour,
            // with alpha 1 when absent, and fewer write v[0] as a number.
            if (v.Length >= 3)
            {
                m.SetColor(MaterialProperty, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f));
                return;
            }
            m.SetFloat(MaterialProperty, v[0]);
        }
    }
}

/// <summary>Delivers animation events by method name to the components of the animated object, picking the argument by the method's parameter type.</summary>
public static class AnimationEvents
{
    [KeptAcrossLoops("a cache of what reflection finds in the code")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>
    /// Non-public methods count as handlers; static ones do not.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Calls <see cref="AnimationEvent.FunctionName"/> on every component of the object that has it; false when none has.</summary>
    public static bool Deliver(SceneObject receiver, AnimationEvent e)
    {
        if (receiver is null || e == null || string.IsNullOrEmpty(e.FunctionName))
        {
            return false;
        }
        bool any = false;
        foreach (var c in receiver.GetComponents<Component>())
        {
            // Destruction is checked at each step because a handler called earlier in this loop
            // may have destroyed a later component.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var m = Pick(c.GetType(), e.FunctionName);
            if (m == null)
            {
                continue;
            }
            // Set before the call, so a handler that throws still counts as a receiver. Its
            // exception is logged and the remaining components get the event.
            any = true;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(c, ps.Length == 0 ? null : new[] { Argument(ps[0].ParameterType, e) });
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the handler threw; the inner exception is the one that
                // tells where it failed.
                Log.Exception(ex.InnerException ?? ex);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        if (!any)
        {
            Log.Warning("animation event " + e.FunctionName + " on " + receiver.Name + " has no receiver");
        }
        return any;
    }

    private static object Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(string))
        {
            return e.StringParameter;
        }
        if (t == typeof(int))
        {
            return e.IntParameter;
        }
        if (t == typeof(float))
        {
            return e.FloatParameter;
        }
        if (t == typeof(AnimationEvent))
        {
            return e;
        }
        // An object that is absent or of another type arrives as null, and the handler is still
        // called.
        return e.ObjectReferenceParameter != null && t.IsInstanceOfType(e.ObjectReferenceParameter) ? e.ObjectReferenceParameter : null;
    }

    private static MethodInfo Pick(Type type, string name)
    {
        var list = Cache.GetOrAdd((type, name), key =>
        {
            var found = new List<MethodInfo>();
            // Goes up the base types one by one, because reflection on a derived type does not
            // return the private methods of its bases. Derived methods come first in the list.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // Comparing base definitions keeps an overridden method from being listed
                    // again for each ancestor that declares it.
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition || found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    {
                        continue;
                    }
                    var ps = m.GetParameters();
                    if (ps.Length == 0 || (ps.Length == 1 && Supported(ps[0].ParameterType)))
                    {
                        found.Add(m);
                    }
                }
            }
            return found.ToArray();
        });
        // a method with an argument is preferred over one without
        return list.FirstOrDefault(m => m.GetParameters().Length == 1) ?? list.FirstOrDefault();
    }

    /// <summary>
    /// Other value types are refused, since Argument has nothing but null to offer them.
    /// </summary>
    private static bool Supported(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(AnimationEvent) || !t.IsValueType;
}
