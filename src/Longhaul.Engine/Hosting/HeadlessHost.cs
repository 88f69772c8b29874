namespace Longhaul.Engine;

/// <summary>
/// Runs the game without a window, one fixed-length frame at a time; the real clock advances by the
/// frame delta too, so runs repeat exactly.
/// </summary>
public partial class HeadlessHost : Host
{
    public HeadlessHost(HostOptions options) : base(options)
    {
    }

    public double FrameDelta => Options.FrameDelta;

    /// <summary>The scripted input source tests drive.</summary>
    public ScriptedInput Input => Context.Input.Scripted;

    /// <summary>Loads a registered scene now and runs its first frame's Start calls on the next Step.</summary>
    public void LoadScene(string name)
    {
        using var _ = Context.Bind();
        Context.Scenes.LoadSceneNow(name);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(Options.FrameDelta);
    }

    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Options.FrameDelta - 1e-9);
        Step(frames);
    }

    /// <summary>Steps until the predicate holds or the time runs out; returns whether it came true.</summary>
    public bool RunUntil(Func<bool> predicate, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Options.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (Evaluate(predicate)) return true;
            Frame(Options.FrameDelta);
        }
        return Evaluate(predicate);
    }

    private bool Evaluate(Func<bool> predicate)
    {
        using var _ = Context.Bind();
        return predicate();
    }

    public GameObject? Find(string path)
    {
        using var _ = Context.Bind();
        return Context.Scenes.Find(path);
    }

    /// <summary>Runs code with this host's context bound (for set-up and checks in tests).</summary>
    public T Run<T>(Func<T> action)
    {
        using var _ = Context.Bind();
        return action();
    }

    public void Run(Action action)
    {
        using var _ = Context.Bind();
        action();
    }
}
