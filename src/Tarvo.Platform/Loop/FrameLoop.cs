using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Loop;

/// <summary>
/// One frame, in this order:
/// <list type="number">
/// <item>game time advances by the frame's delta, clamped to <see cref="GameTime.MaxDeltaTime"/>;
/// the input the devices reported is taken over for this frame and the UI routes its taps;</item>
/// <item>fixed-step systems (physics) step and raise their notifications;</item>
/// <item><c>OnFirstFrame</c> of behaviours that have not had it, then <c>OnFrame</c> of every enabled behaviour;</item>
/// <item>routines resume, asset operations complete, game-time delays fall due and queued continuations run;</item>
/// <item><c>OnAfterFrame</c> of every enabled behaviour;</item>
/// <item>deferred destroys.</item>
/// </list>
/// Behaviours enabled during a frame join from the next frame on. While the host is paused a frame
/// only takes the input over and routes it to the interface (so a pause panel answers), then runs
/// the deferred destroys: game time, physics, behaviours, routines and delays stand still.
/// </summary>
internal sealed class FrameLoop
{
    private readonly GameHost _host;
    private readonly BehaviourList _frame = new(afterFrame: false);
    private readonly BehaviourList _afterFrame = new(afterFrame: true);
    private readonly List<Behaviour> _firstFrame = new();
    private readonly List<Behaviour> _firstFrameRunning = new();
    private readonly List<IFixedStepSystem> _fixedStep = new();
    private readonly List<(int Frame, Action Work)> _completions = new();
    private readonly List<Action> _completionsRunning = new();

    public FrameLoop(GameHost host) => _host = host;

    public int FrameBehaviourCount => _frame.Count;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedStep.Add(system);

    /// <summary>Queues work for step 4 of the next frame (asset operations complete this way).</summary>
    public void QueueCompletion(Action completion) => _completions.Add((_host.Time.FrameCount, completion));

    public int PendingCompletions => _completions.Count;

    public void Register(Behaviour b)
    {
        var traits = b.Traits;
        b.JoinedFrame = _host.Time.FrameCount;
        if (traits.HasFrame) _frame.Add(b);
        if (traits.HasAfterFrame) _afterFrame.Add(b);
        if (!b.HadFirstFrame)
        {
            if (traits.HasFirstFrame) _firstFrame.Add(b);
            else b.HadFirstFrame = true;
        }
    }

    public void Unregister(Behaviour b)
    {
        _frame.Remove(b);
        _afterFrame.Remove(b);
    }

    public void Step(float rawDelta)
    {
        var time = _host.Time;
        if (_host.Paused)
        {
            _host.Input.BeginFrame();
            RouteInput();
            _host.Destroyer.Flush();
            return;
        }
        time.Advance(rawDelta);
        int frame = time.FrameCount;
        _host.Input.BeginFrame();
        RouteInput();

        // 2. Physics.
        for (int i = 0; i < _fixedStep.Count; i++)
        {
            try
            {
                _fixedStep[i].Advance(time.DeltaTime);
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"{_fixedStep[i].GetType().Name} failed to step");
            }
        }

        // 3. First frame, then every frame.
        RunFirstFrames();
        int count = _frame.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _frame[i];
            if (b is null || !b.HadFirstFrame || b.JoinedFrame >= frame || !b.IsLiveEnabled) continue;
            try
            {
                b.OnFrame();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"OnFrame of {b} failed");
            }
        }

        // 4. Routines, asset completions, delays, continuations.
        _host.Routines.Step();
        RunCompletions();
        _host.Delays.CompleteDue();
        _host.SyncContext.RunPending();

        // 5. After frame.
        count = _afterFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _afterFrame[i];
            if (b is null || !b.HadFirstFrame || b.JoinedFrame >= frame || !b.IsLiveEnabled) continue;
            try
            {
                b.OnAfterFrame();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"OnAfterFrame of {b} failed");
            }
        }

        // 6. Deferred destroys.
        _host.Destroyer.Flush();
        _frame.Compact();
        _afterFrame.Compact();
    }

    private void RouteInput()
    {
        try
        {
            _host.UI.BeginFrame();
        }
        catch (Exception ex)
        {
            _host.Log.Exception(ex, "Routing the input to the interface failed");
        }
    }

    private void RunFirstFrames()
    {
        int frame = _host.Time.FrameCount;
        // Behaviours enabled before this frame began; the rest wait for the next frame.
        if (_firstFrame.Count == 0) return;
        _firstFrameRunning.Clear();
        int keep = 0;
        for (int i = 0; i < _firstFrame.Count; i++)
        {
            var b = _firstFrame[i];
            if (b.JoinedFrame < frame) _firstFrameRunning.Add(b);
            else _firstFrame[keep++] = b;
        }
        _firstFrame.RemoveRange(keep, _firstFrame.Count - keep);
        foreach (var b in _firstFrameRunning)
        {
            if (b.HadFirstFrame || b.IsDestroyed) continue;
            if (!b.IsLiveEnabled)
            {
                // Disabled again before its first frame: it gets it when enabled next time.
                continue;
            }
            b.HadFirstFrame = true;
            try
            {
                b.OnFirstFrame();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, $"OnFirstFrame of {b} failed");
            }
        }
        _firstFrameRunning.Clear();
    }

    private void RunCompletions()
    {
        if (_completions.Count == 0) return;
        // Only work asked for in an earlier frame; work asked for now completes next frame.
        int frame = _host.Time.FrameCount, keep = 0;
        for (int i = 0; i < _completions.Count; i++)
        {
            var c = _completions[i];
            if (c.Frame < frame) _completionsRunning.Add(c.Work);
            else _completions[keep++] = c;
        }
        _completions.RemoveRange(keep, _completions.Count - keep);
        foreach (var c in _completionsRunning)
        {
            try
            {
                c();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex, "An asset operation failed to complete");
            }
        }
        _completionsRunning.Clear();
    }
}
