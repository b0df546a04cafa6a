namespace BattleCore.Demo.Replays;

/// <summary>How checking one replay ended.</summary>
internal enum ReplayStatus
{
    /// <summary>Every state hash and the final one came out as recorded.</summary>
    Matched,

    /// <summary>A block of steps ended in another state than recorded.</summary>
    Differs,

    /// <summary>The file is not a replay this build can read: truncated, damaged, oversized or out of range.</summary>
    Refused,

    /// <summary>Recorded with another format or battle version; not played, as it would differ without a fault.</summary>
    OtherVersion,

    /// <summary>Playback ended before the last step (the window was closed).</summary>
    Stopped,
}
