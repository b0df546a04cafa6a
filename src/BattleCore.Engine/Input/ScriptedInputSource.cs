namespace BattleCore.Engine.Input;

/// <summary>
/// Devices played from a script, for headless runs and tests: controls held over ranges of frames (counted by
/// <see cref="Read"/> calls from 0), on top of what is set on <see cref="State"/> directly. Building the script
/// allocates; reading it does not. Main thread only.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Change> _changes = new();
    private int _next;

    /// <summary>What the next read hands over; set controls here to change them from now on.</summary>
    public DeviceState State { get; } = new();

    /// <summary>Frames read so far: the frame the next read plays.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Holds <paramref name="control"/> at <paramref name="value"/> from frame <paramref name="from"/> until the
    /// frame before <paramref name="until"/>; a hold in the past is refused, as it could never play.
    /// </summary>
    public ScriptedInputSource Hold(InputBinding control, int from, int until, float value = 1f)
    {
        if (from < Frame || until <= from)
        {
            throw new ArgumentOutOfRangeException(nameof(from), $"Frames {from} to {until} are not a range at or after frame {Frame}, the next to be read.");
        }

        Insert(new Change(from, control, value));
        Insert(new Change(until, control, 0f));
        return this;
    }

    /// <summary>Holds <paramref name="control"/> down for the one frame <paramref name="frame"/>.</summary>
    public ScriptedInputSource Tap(InputBinding control, int frame) => Hold(control, frame, frame + 1);

    /// <summary>Applies the changes due by this frame, copies <see cref="State"/> into <paramref name="devices"/> and moves to the next frame.</summary>
    public void Read(DeviceState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        while (_next < _changes.Count && _changes[_next].Frame <= Frame)
        {
            var c = _changes[_next++];
            State.Set(c.Control, c.Value);
        }

        State.CopyTo(devices);
        Frame++;
    }

    // Kept in frame order; equal frames in the order given, so a release and a press on one frame end pressed.
    private void Insert(Change change)
    {
        var i = _changes.Count;
        while (i > _next && _changes[i - 1].Frame > change.Frame)
        {
            i--;
        }

        _changes.Insert(i, change);
    }

    private readonly record struct Change(int Frame, InputBinding Control, float Value);
}
