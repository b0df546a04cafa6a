using System.Collections;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>
/// A stepwise routine started by <see cref="Behaviour.StartRoutine"/>; the handle to stop it. A routine that is
/// stopped before its end is disposed at once (after the step it is in, when it stops itself), so the
/// <c>finally</c> blocks and <c>using</c> scopes of an iterator method run and let go of what they hold.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private Wait _wait;
    private long _resumeFrame;
    private double _resumeAt;
    private IRoutineWait? _until;
    private bool _stepping;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _body = body;
        owner.routinesRunning++;
    }

    private enum Wait
    {
        Frame,
        Seconds,
        EndOfFrame,
        Until,
    }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal Behaviour owner { get; }

    internal void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();

        // Disposing an iterator from inside its own step does nothing, so a routine stopping itself is
        // disposed when that step returns.
        if (!_stepping)
        {
            DisposeBody();
        }
    }

    internal bool IsDue(bool endOfFrame)
    {
        if (FrameTime.frameCount < _resumeFrame)
        {
            return false;
        }

        return _wait switch
        {
            Wait.EndOfFrame => endOfFrame,
            Wait.Seconds => !endOfFrame && FrameTime.time >= _resumeAt,
            Wait.Until => !endOfFrame && !_until!.keepWaiting,
            _ => !endOfFrame,
        };
    }

    internal void Step(bool endOfFrame)
    {
        bool more;
        _stepping = true;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception ex)
        {
            Finish();
            Log.Error($"Routine of {owner.GetType().Name} on '{owner.sceneObject.name}' failed: {ex}");
            return;
        }
        finally
        {
            _stepping = false;
        }

        if (IsDone)
        {
            // Stopped during its own step.
            DisposeBody();
            return;
        }

        if (!more)
        {
            Finish();
            return;
        }

        var now = FrameTime.frameCount;
        _until = null;
        switch (_body.Current)
        {
            case IRoutineWait w:
                _wait = Wait.Until;
                _until = w;
                _resumeFrame = now + 1;
                break;
            case WaitForSeconds w:
                _wait = Wait.Seconds;
                _resumeAt = FrameTime.time + w.seconds;
                _resumeFrame = now + 1;
                break;
            case WaitForEndOfFrame:
                _wait = Wait.EndOfFrame;
                // Yielded at the end of a frame, it waits for the end of the next one.
                _resumeFrame = endOfFrame ? now + 1 : now;
                break;
            default:
                // null and anything unknown wait one frame.
                _wait = Wait.Frame;
                _resumeFrame = now + 1;
                break;
        }
    }

    private void Finish()
    {
        IsDone = true;
        _until = null;
        owner.routinesRunning--;
    }

    private void DisposeBody()
    {
        if (_body is not IDisposable disposable)
        {
            return;
        }

        // A finally block that throws is the routine's failure, logged like one of its steps.
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"Routine of {owner.GetType().Name} on '{owner.sceneObject.name}' failed while stopping: {ex}");
        }
    }
}
