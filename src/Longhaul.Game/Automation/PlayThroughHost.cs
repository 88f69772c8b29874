using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Automation;

/// <summary>
/// What the play-through needs from whatever runs the game: frames, the player's pointer and keys, a
/// picture at each stage, and a new start of the game on the same data.
/// </summary>
public abstract class PlayThroughHost
{
    /// <summary>The running game (a new one after <see cref="Restart"/>).</summary>
    public abstract Host Host { get; }

    public EngineContext Context => Host.Context;

    /// <summary>Game time of one frame: fixed, so a run repeats whatever the machine's speed.</summary>
    public double FrameDelta { get; init; } = 0.02;

    /// <summary>Long stretches (the drive) set this; a window then draws only now and then.</summary>
    public virtual bool Quick { get; set; }

    public virtual void Frame() => Host.Frame(FrameDelta);

    /// <summary>A stage was reached; a window writes its picture here.</summary>
    public virtual void Stage(int number, string name)
    {
    }

    /// <summary>Closes the game (its quit callbacks and stores) and starts it again on the same data directory.</summary>
    public abstract void Restart();

    // ---- the player's hands: everything goes through the scripted input and the real event system ----

    private ScriptedInput Input => Context.Input.Scripted;

    /// <summary>The centre of a UI object in window pixels.</summary>
    public Vector2 Centre(string path)
    {
        using var _ = Context.Bind();
        var go = Context.Scenes.Find(path) ?? throw new PlayThroughFailed($"there is no \"{path}\" to click");
        if (go.Transform is not RectTransform rt) throw new PlayThroughFailed($"\"{path}\" is not on the screen");
        Context.Ui.Refresh();
        return Context.Ui.GetWindowRect(rt).Center;
    }

    public Rect ScreenRect(RectTransform rt)
    {
        using var _ = Context.Bind();
        Context.Ui.Refresh();
        return Context.Ui.GetWindowRect(rt);
    }

    /// <summary>What a click at the object's centre would land on, by its path, for the failure messages.</summary>
    public string Under(string path)
    {
        var at = Centre(path);
        using var _ = Context.Bind();
        var hit = Context.Ui.Raycast(at);
        if (hit is null) return "nothing";
        var names = new List<string>();
        for (var t = hit.Transform; t is not null; t = t.Parent) names.Insert(0, t.Name);
        return string.Join("/", names);
    }

    /// <summary>Presses and releases the mouse on an object: two frames.</summary>
    public void Click(string path) => Click(Centre(path));

    public void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.MouseDown(0);
        Frame();
        Input.MouseUp(0);
        Frame();
    }

    /// <summary>Turns the mouse wheel over a point: one frame.</summary>
    public void Scroll(Vector2 at, float amount)
    {
        Input.MoveMouse(at);
        Input.Scroll(amount);
        Frame();
    }

    /// <summary>Types into the focused field: one frame. "\b" is a backspace.</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }

    /// <summary>Holds a key for a frame and lets it go on the next.</summary>
    public void Press(KeyCode key)
    {
        Input.KeyDown(key);
        Frame();
        Input.KeyUp(key);
        Frame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Frames until the condition holds, at most that much game time; whether it came true.</summary>
    public bool Until(Func<bool> done, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (Check(done)) return true;
            Frame();
        }
        return Check(done);
    }

    public T Read<T>(Func<T> read)
    {
        using var _ = Context.Bind();
        return read();
    }

    private bool Check(Func<bool> done)
    {
        using var _ = Context.Bind();
        return done();
    }
}

/// <summary>A stage of the play-through did not come about; the message says what was seen instead.</summary>
public sealed class PlayThroughFailed(string message) : Exception(message)
{
    public string Stage { get; internal set; } = "";
}
