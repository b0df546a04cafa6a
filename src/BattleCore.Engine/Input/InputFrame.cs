using System.Buffers.Binary;

namespace BattleCore.Engine.Input;

/// <summary>
/// What the player did in one frame (or one fixed step), as the game reads it: a bit per button action that is
/// held, and each axis action quantised to 1/32767. Two frames are equal exactly when the game cannot tell them
/// apart, so runs of equal frames can be stored once; <see cref="Size"/> bytes on disk, little-endian.
/// </summary>
public readonly record struct InputFrame(ulong Held, short Axis0, short Axis1, short Axis2, short Axis3)
{
    /// <summary>Bytes of one frame on disk.</summary>
    public const int Size = 16;
    /// <summary>Button actions a frame holds: one bit each.</summary>
    public const int MaxButtons = 64;
    /// <summary>Axis actions a frame holds.</summary>
    public const int MaxAxes = 4;

    private const float Scale = 32767f;

    /// <summary>Whether button action <paramref name="button"/> is held; false for an index outside 0 to 63.</summary>
    public bool IsHeld(int button) => (uint)button < MaxButtons && ((Held >> button) & 1UL) != 0;

    /// <summary>Axis <paramref name="axis"/> from -1 to 1.</summary>
    public float Axis(int axis) => Math.Max(-1f, Raw(axis) / Scale);

    /// <summary>Axis <paramref name="axis"/> (0 to 3) as stored, in steps of 1/32767; throws for another index.</summary>
    public short Raw(int axis) => axis switch
    {
        0 => Axis0,
        1 => Axis1,
        2 => Axis2,
        3 => Axis3,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, $"A frame holds {MaxAxes} axes."),
    };

    /// <summary>A copy with button action <paramref name="button"/> (0 to 63) held or released.</summary>
    public InputFrame WithHeld(int button, bool held) => (uint)button >= MaxButtons
        ? throw new ArgumentOutOfRangeException(nameof(button), button, $"A frame holds {MaxButtons} buttons.")
        : this with { Held = held ? Held | (1UL << button) : Held & ~(1UL << button) };

    /// <summary>A copy with axis <paramref name="axis"/> (0 to 3) set to <paramref name="value"/>, quantised.</summary>
    public InputFrame WithAxis(int axis, float value) => axis switch
    {
        0 => this with { Axis0 = Quantize(value) },
        1 => this with { Axis1 = Quantize(value) },
        2 => this with { Axis2 = Quantize(value) },
        3 => this with { Axis3 = Quantize(value) },
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, $"A frame holds {MaxAxes} axes."),
    };

    /// <summary>-1 to 1 onto whole steps of 1/32767; values beyond are clamped and a value that is not a number counts as 0.</summary>
    public static short Quantize(float value) => float.IsNaN(value) ? (short)0 : (short)MathF.Round(Math.Clamp(value, -1f, 1f) * Scale);

    /// <summary>Writes <see cref="Size"/> bytes, little-endian: held bits, then the four axes; throws when the space is shorter.</summary>
    public void Write(Span<byte> destination)
    {
        if (destination.Length < Size)
        {
            throw new ArgumentException($"An input frame takes {Size} bytes; the space given has {destination.Length}.", nameof(destination));
        }

        BinaryPrimitives.WriteUInt64LittleEndian(destination, Held);
        BinaryPrimitives.WriteInt16LittleEndian(destination[8..], Axis0);
        BinaryPrimitives.WriteInt16LittleEndian(destination[10..], Axis1);
        BinaryPrimitives.WriteInt16LittleEndian(destination[12..], Axis2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[14..], Axis3);
    }

    /// <summary>Reads what <see cref="Write"/> wrote; whether the game can play it is <see cref="InputMap.Check"/>'s to say.</summary>
    public static InputFrame Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < Size)
        {
            throw new ArgumentException($"An input frame takes {Size} bytes; only {source.Length} are left.", nameof(source));
        }

        return new InputFrame(
            BinaryPrimitives.ReadUInt64LittleEndian(source),
            BinaryPrimitives.ReadInt16LittleEndian(source[8..]),
            BinaryPrimitives.ReadInt16LittleEndian(source[10..]),
            BinaryPrimitives.ReadInt16LittleEndian(source[12..]),
            BinaryPrimitives.ReadInt16LittleEndian(source[14..]));
    }
}
