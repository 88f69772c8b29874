namespace Longhaul.Engine;

/// <summary>What a clip does after its last key.</summary>
public enum WrapMode
{
    /// <summary>The clip's own setting (Once unless the clip says otherwise).</summary>
    Default,
    /// <summary>Plays once, holds the last pose and stops.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>Which animated value a clip's curve drives.</summary>
public enum AnimationProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    AnchoredPositionX, AnchoredPositionY,
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>A named method called on the object's behaviours when playback passes a time.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, object? parameter = null)
    {
        Time = time;
        FunctionName = functionName;
        Parameter = parameter;
    }

    public float Time { get; }
    public string FunctionName { get; }

    /// <summary>Passed to a receiver that takes one argument (boxed once here, not per call).</summary>
    public object? Parameter { get; }
}

/// <summary>
/// Curves on transforms and graphics of a hierarchy, addressed by a path below the animated object
/// ("" is the object itself), plus events at times.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    internal enum Channel { LocalPosition, LocalEuler, LocalScale, AnchoredPosition, Color }

    internal sealed class Track
    {
        public required string Path;
        public required Channel Channel;
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[4];
    }

    internal readonly List<Track> tracks = new();
    internal readonly List<AnimationEvent> events = new();
    private float length = -1f;

    public AnimationClip() { }

    public AnimationClip(string name) => Name = name;

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Length in seconds: the last key or event, unless set.</summary>
    public float Length
    {
        get
        {
            if (length >= 0f) return length;
            float l = 0f;
            foreach (var t in tracks)
            {
                foreach (var c in t.Curves)
                {
                    if (c is not null) l = MathF.Max(l, c.LastTime);
                }
            }
            foreach (var e in events) l = MathF.Max(l, e.Time);
            return l;
        }
        set => length = value;
    }

    public IReadOnlyList<AnimationEvent> Events => events;

    public void SetCurve(string relativePath, AnimationProperty property, AnimationCurve? curve)
    {
        var (channel, index) = Split(property);
        Track? track = null;
        foreach (var t in tracks)
        {
            if (t.Channel == channel && t.Path == relativePath) track = t;
        }
        if (track is null)
        {
            if (curve is null) return;
            track = new Track { Path = relativePath, Channel = channel };
            tracks.Add(track);
        }
        track.Curves[index] = curve;
    }

    /// <summary>Sets a curve by property name ("localPosition.x", "localEulerAngles.y", "localScale.z",
    /// "anchoredPosition.x" or "m_AnchoredPosition.x", "color.a" or "m_Color.a").</summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        if (!TryParseProperty(propertyName, out var property))
            throw new ArgumentException($"Clips cannot animate '{propertyName}'.", nameof(propertyName));
        SetCurve(relativePath, property, curve);
    }

    public void AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
    }

    public void AddEvent(float time, string functionName, object? parameter = null) => AddEvent(new AnimationEvent(time, functionName, parameter));

    public void ClearCurves() => tracks.Clear();

    internal static bool TryParseProperty(string name, out AnimationProperty property)
    {
        property = default;
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot != name.Length - 2) return false;
        string head = name[..dot];
        if (head.StartsWith("m_", StringComparison.Ordinal)) head = head[2..];
        char axis = char.ToLowerInvariant(name[^1]);
        int xyz = axis switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        int rgba = axis switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };
        switch (head.ToLowerInvariant())
        {
            case "localposition" when xyz >= 0: property = AnimationProperty.LocalPositionX + xyz; return true;
            case "localeulerangles" or "localeuleranglesraw" or "localrotation" when xyz >= 0: property = AnimationProperty.LocalEulerX + xyz; return true;
            case "localscale" when xyz >= 0: property = AnimationProperty.LocalScaleX + xyz; return true;
            case "anchoredposition" when xyz is 0 or 1: property = AnimationProperty.AnchoredPositionX + xyz; return true;
            case "color" when rgba >= 0: property = AnimationProperty.ColorR + rgba; return true;
            default: return false;
        }
    }

    private static (Channel, int) Split(AnimationProperty p) => p switch
    {
        >= AnimationProperty.ColorR => (Channel.Color, p - AnimationProperty.ColorR),
        >= AnimationProperty.AnchoredPositionX => (Channel.AnchoredPosition, p - AnimationProperty.AnchoredPositionX),
        >= AnimationProperty.LocalScaleX => (Channel.LocalScale, p - AnimationProperty.LocalScaleX),
        >= AnimationProperty.LocalEulerX => (Channel.LocalEuler, p - AnimationProperty.LocalEulerX),
        _ => (Channel.LocalPosition, p - AnimationProperty.LocalPositionX),
    };
}
