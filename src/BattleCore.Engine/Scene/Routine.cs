using System.Collections;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>A stepwise routine started by <see cref="Behaviour.StartRoutine"/>; the handle to stop it.</summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private Wait _wait;
    private long _resumeFrame;
    private double _resumeAt;
    private IRoutineWait? _until;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        _body = body;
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

    internal void Stop() => IsDone = true;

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
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception ex)
        {
            IsDone = true;
            Log.Error($"Routine of {owner.GetType().Name} on '{owner.sceneObject.name}' failed: {ex}");
            return;
        }

        if (!more)
        {
            IsDone = true;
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
}
