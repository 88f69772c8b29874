using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

/// <summary>Records every lifecycle call as "name.Callback" into a log kept per engine context.</summary>
public class Recorder : Behaviour
{
    private static readonly ContextStatic<List<string>> log = new();

    public static List<string> Log => log.Value ??= new List<string>();

    /// <summary>Runs after the call is recorded, with the callback's name; lets a test act from inside a callback.</summary>
    public Action<Recorder, string>? Hook;

    public string Label = "";

    private string Id => Label.Length > 0 ? Label : Name;

    private void Record(string what)
    {
        Log.Add(Id + "." + what);
        Hook?.Invoke(this, what);
    }

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void Update() => Record("Update");
    protected internal override void LateUpdate() => Record("LateUpdate");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
    protected internal override void OnApplicationQuit() => Record("OnApplicationQuit");

    /// <summary>The log so far, then cleared.</summary>
    public static string[] Take()
    {
        var a = Log.ToArray();
        Log.Clear();
        return a;
    }
}

/// <summary>Only the creation and teardown callbacks, so per-frame noise stays out of a log.</summary>
public class QuietRecorder : Behaviour
{
    public string Label = "";
    private string Id => Label.Length > 0 ? Label : Name;
    protected internal override void Awake() => Recorder.Log.Add(Id + ".Awake");
    protected internal override void OnEnable() => Recorder.Log.Add(Id + ".OnEnable");
    protected internal override void Start() => Recorder.Log.Add(Id + ".Start");
    protected internal override void OnDisable() => Recorder.Log.Add(Id + ".OnDisable");
    protected internal override void OnDestroy() => Recorder.Log.Add(Id + ".OnDestroy");
}
