namespace Longhaul.Engine;

/// <summary>
/// Owns one engine context and runs its frame loop: time, input, pending scene load, Start, UI events,
/// fixed steps (FixedUpdate, physics, reports, fixed-step waits), Update, timed sequences, animation,
/// LateUpdate, audio, render, end-of-frame waits, destroys, a scene load asked for during the frame.
/// </summary>
public class Host : IDisposable
{
    private bool disposed;

    public Host(HostOptions options)
    {
        Options = options;
        Context = new EngineContext(options);
        using (Context.Bind())
        {
            Context.Prefs.Open(options.ResolveDataDirectory());
        }
    }

    public HostOptions Options { get; }

    public EngineContext Context { get; }

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested => Context.App.QuitRequested;

    /// <summary>Asks the run to end after the current frame, as the game's own quit does; safe from any thread.</summary>
    public void RequestQuit() => Context.App.RequestQuit();

    /// <summary>True while the game stands still because its window lost the focus.</summary>
    public bool FocusPaused { get; private set; }

    /// <summary>
    /// The window gained or lost the focus. Unless the game runs in the background, losing it pauses
    /// the game (behaviours are told, so the game is saved) until the focus comes back.
    /// </summary>
    public void SetFocus(bool focused)
    {
        using var _ = Context.Bind();
        if (Context.App.IsFocused == focused) return;
        Context.App.IsFocused = focused;
        bool pause = !focused && !Context.App.RunInBackground;
        if (pause == FocusPaused) return;
        FocusPaused = pause;
        Context.Log.Info(pause ? "Paused: the window lost focus." : "The window has the focus again: the game runs on.");
        Context.Behaviours.BroadcastApplicationPause(pause);
    }

    /// <summary>
    /// Wall seconds the last frame spent outside drawing (the frame's and on-demand cameras'): input,
    /// scene work, logic, physics, animation and sound. Read by the benches.
    /// </summary>
    public double SimulationSeconds { get; private set; }

    /// <summary>Runs one frame of the given real length (none of it passes while paused by a focus loss).</summary>
    public void Frame(double realDelta)
    {
        using var _ = Context.Bind();
        var ctx = Context;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), drawn0 = ctx.Render.DrawingTicks;
        if (FocusPaused) realDelta = 0;
        int steps = ctx.Time.BeginFrame(realDelta);
        ctx.Input.BeginFrame();
        ctx.Scenes.ProcessPendingLoad();
        ctx.Behaviours.RunStarts();
        ctx.Ui.ProcessEvents();
        for (int i = 0; i < steps; i++)
        {
            ctx.Behaviours.RunStarts();
            ctx.Time.BeginFixedStep();
            try
            {
                ctx.Physics.SyncMovedBodies();
                ctx.Behaviours.RunFixedUpdate();
                ctx.Physics.Step(ctx.Time.FixedDeltaTime);
                ctx.Physics.DispatchReports();
                // Still inside the step: a sequence resumed here reads the fixed step's times.
                ctx.Coroutines.RunFixedPhase();
            }
            finally
            {
                ctx.Time.EndFixedStep();
            }
        }
        ctx.Physics.Interpolate();
        ctx.Behaviours.RunStarts();
        ctx.Behaviours.RunUpdate();
        ctx.Coroutines.RunFramePhase();
        ctx.Animation.Update(ctx.Time.DeltaTime, ctx.Time.UnscaledDeltaTime);
        // What Update, the sequences or the animation events enabled gets its Start before LateUpdate.
        ctx.Behaviours.RunStarts();
        ctx.Behaviours.RunLateUpdate();
        ctx.Audio.Update();
        ctx.Render.RenderFrame();
        ctx.Coroutines.RunEndOfFramePhase();
        ctx.Scenes.ProcessDestroys();
        ctx.Scenes.ProcessEndOfFrameLoad();
        ctx.Input.EndFrame();
        long drawn = ctx.Render.DrawingTicks - drawn0;
        SimulationSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0 - drawn) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Tells every behaviour the application paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        using var _ = Context.Bind();
        Context.Behaviours.BroadcastApplicationPause(paused);
    }

    public virtual void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (Context.Bind())
        {
            try
            {
                Context.Behaviours.BroadcastApplicationQuit();
                Context.App.RunQuitting();
                // Then every object goes, as at a scene unload, so components let go of what they hold.
                Context.Scenes.UnloadAllForQuit();
            }
            finally
            {
                Context.Dispose();
            }
        }
        GC.SuppressFinalize(this);
    }
}
