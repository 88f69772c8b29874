using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// One clip playing on one object: its tracks bound to the targets once, the play head, and the
/// events passed. Advancing and sampling allocate nothing.
/// </summary>
internal sealed class ClipPlayback
{
    private struct Bound
    {
        public AnimationClip.Track Track;
        public Transform? Transform;
        public IAnimatableVector2? Vector2;
        public IAnimatableColor? Color;
        public Component? Owner;
    }

    private Bound[] bound = Array.Empty<Bound>();
    private Transform? boundRoot;
    private int boundTrackCount = -1;

    public ClipPlayback(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    /// <summary>Seconds played, not wrapped, so events know how many loops passed.</summary>
    public double Time;

    public float Speed = 1f;
    public WrapMode Wrap = WrapMode.Default;
    public bool Playing;

    // After a restart the first advance includes its start, so an event at time 0 fires.
    private bool includeStart;

    public void Rewind()
    {
        Time = 0;
        includeStart = true;
    }

    public WrapMode EffectiveWrap
    {
        get
        {
            var w = Wrap != WrapMode.Default ? Wrap : Clip.WrapMode;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    /// <summary>Clip time for the play head, after wrapping.</summary>
    public float LocalTime
    {
        get
        {
            float len = Clip.Length;
            double t = Math.Max(Time, 0);
            if (len <= 0f) return 0f;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                    return (float)(t % len);
                case WrapMode.PingPong:
                {
                    double p = t % (2.0 * len);
                    return (float)(p <= len ? p : 2.0 * len - p);
                }
                default:
                    return (float)Math.Min(t, len);
            }
        }
    }

    /// <summary>Resolves the clip's paths below the root; done once per clip and root, not per frame.</summary>
    public void Bind(Transform root, bool force = false)
    {
        if (!force && ReferenceEquals(root, boundRoot) && boundTrackCount == Clip.tracks.Count) return;
        boundRoot = root;
        boundTrackCount = Clip.tracks.Count;
        var list = new List<Bound>(Clip.tracks.Count);
        foreach (var track in Clip.tracks)
        {
            var t = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (t is null) continue;
            var b = new Bound { Track = track, Transform = t };
            if (track.Channel == AnimationClip.Channel.AnchoredPosition)
            {
                b.Vector2 = PropertyAdapters.Vector2For(t) ?? t.GameObject.GetComponent<IAnimatableVector2>();
                if (b.Vector2 is null) continue;
            }
            else if (track.Channel == AnimationClip.Channel.Color)
            {
                b.Color = PropertyAdapters.ColorFor(t.GameObject, out b.Owner);
                if (b.Color is null) continue;
            }
            list.Add(b);
        }
        bound = list.ToArray();
    }

    /// <summary>Moves the play head, fires the events it passes and samples the pose; false once a clip played once has ended.</summary>
    public bool Advance(float delta, GameObject owner)
    {
        if (!Playing) return false;
        double before = Time;
        double after = before + delta * (double)Speed;
        float len = Clip.Length;
        var wrap = EffectiveWrap;
        bool ends = wrap is WrapMode.Once && after >= len;
        if (wrap is WrapMode.Once or WrapMode.ClampForever && after > len) after = Math.Max(len, before);
        Time = after;
        bool fromStart = includeStart;
        includeStart = false;
        if (Clip.events.Count > 0 && (after > before || fromStart)) FireEvents(before, after, len, wrap, owner, fromStart);
        if (!Playing) return false;
        if (!owner.ActiveInHierarchy) return Playing;
        Sample();
        if (ends) Playing = false;
        return Playing;
    }

    private void FireEvents(double from, double to, float len, WrapMode wrap, GameObject owner, bool fromStart)
    {
        var events = Clip.events;
        bool loops = wrap is WrapMode.Loop or WrapMode.PingPong && len > 0f;
        double period = wrap == WrapMode.PingPong ? 2.0 * len : len;
        long firstCycle = loops ? (long)Math.Floor(Math.Max(from, 0) / period) : 0;
        long lastCycle = loops ? (long)Math.Floor(to / period) : 0;
        // A frame far longer than the clip would fire each event many times; a few passes are enough.
        if (lastCycle - firstCycle > 4) firstCycle = lastCycle - 4;
        for (long cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            double offset = loops ? cycle * period : 0;
            // An event that switched the object off ends the frame's events, as nothing plays on a hidden object.
            for (int i = 0; i < events.Count && Playing && owner.ActiveInHierarchy; i++)
            {
                var e = events[i];
                double at = offset + e.Time;
                if ((at > from || (fromStart && at == from)) && at <= to) Fire(e, owner);
                if (wrap == WrapMode.PingPong && e.Time < len)
                {
                    double back = offset + 2.0 * len - e.Time;
                    if (back > from && back <= to && Playing && owner.ActiveInHierarchy) Fire(e, owner);
                }
            }
        }
    }

    private static void Fire(AnimationEvent e, GameObject owner)
    {
        if (!owner.IsDestroyed) MessageDispatch.SendToObject(owner, e.FunctionName, e.Parameter);
    }

    /// <summary>Writes the pose at the play head to the bound targets.</summary>
    public void Sample()
    {
        float t = LocalTime;
        var list = bound;
        for (int i = 0; i < list.Length; i++)
        {
            ref var b = ref list[i];
            var tr = b.Transform!;
            if (tr.IsDestroyed) continue;
            var c = b.Track.Curves;
            switch (b.Track.Channel)
            {
                case AnimationClip.Channel.LocalPosition:
                    tr.LocalPosition = Apply(tr.LocalPosition, c, t);
                    break;
                case AnimationClip.Channel.LocalScale:
                    tr.LocalScale = Apply(tr.LocalScale, c, t);
                    break;
                case AnimationClip.Channel.LocalEuler:
                {
                    // With all three axes animated the current angles are not needed (and not read back lossy).
                    var e = c[0] is not null && c[1] is not null && c[2] is not null ? Vector3.Zero : tr.LocalEulerAngles;
                    tr.LocalEulerAngles = Apply(e, c, t);
                    break;
                }
                case AnimationClip.Channel.AnchoredPosition:
                {
                    var v = b.Vector2!;
                    if (tr.IsDestroyed) break;
                    var p = v.AnchoredPosition;
                    if (c[0] is not null) p.X = c[0]!.Evaluate(t);
                    if (c[1] is not null) p.Y = c[1]!.Evaluate(t);
                    v.AnchoredPosition = p;
                    break;
                }
                case AnimationClip.Channel.Color:
                {
                    var g = b.Color!;
                    if (b.Owner is { IsDestroyed: true }) break;
                    var col = g.Color;
                    if (c[0] is not null) col.R = c[0]!.Evaluate(t);
                    if (c[1] is not null) col.G = c[1]!.Evaluate(t);
                    if (c[2] is not null) col.B = c[2]!.Evaluate(t);
                    if (c[3] is not null) col.A = c[3]!.Evaluate(t);
                    g.Color = col;
                    break;
                }
            }
        }
    }

    private static Vector3 Apply(Vector3 v, AnimationCurve?[] c, float t)
    {
        if (c[0] is not null) v.X = c[0]!.Evaluate(t);
        if (c[1] is not null) v.Y = c[1]!.Evaluate(t);
        if (c[2] is not null) v.Z = c[2]!.Evaluate(t);
        return v;
    }
}
