using System.Buffers.Binary;

namespace Ringfall.Host.Rumble;

/// <summary>
/// The Linux input interface's force-feedback structures and requests as the kernel lays them out on
/// 64-bit machines (linux/input.h), written into plain bytes so they can be checked without a device.
/// </summary>
internal static class EvdevLayout
{
    public const int EffectSize = 48;       // struct ff_effect
    public const int EventSize = 24;        // struct input_event: a 16-byte time, type, code, value
    public const ushort EvKey = 0x01, EvFf = 0x15;
    public const ushort FfRumble = 0x50;
    public const int BtnJoystick = 0x120, BtnGamepad = 0x130;
    public const int KeyBitsBytes = 0x2ff / 8 + 1, FfBitsBytes = 0x7f / 8 + 1; // KEY_MAX and FF_MAX, as bits

    // The kernel's request numbers: direction, size of the argument, type 'E', number.
    private const uint Write = 1, Read = 2;
    private static uint Request(uint direction, int size, int number) => direction << 30 | (uint)size << 16 | (uint)'E' << 8 | (uint)number;

    /// <summary>EVIOCSFF: uploads an effect (a new one when its id is -1) and writes back the id it got.</summary>
    public static uint UploadEffect => Request(Write, EffectSize, 0x80);

    /// <summary>EVIOCRMFF: removes an effect by id.</summary>
    public static uint RemoveEffect => Request(Write, sizeof(int), 0x81);

    /// <summary>EVIOCGBIT(type, size): the codes a device has of one event type, as a bit field.</summary>
    public static uint EventBits(ushort type, int size) => Request(Read, size, 0x20 + type);

    /// <summary>EVIOCGNAME(size): the device's name.</summary>
    public static uint Name(int size) => Request(Read, size, 0x06);

    /// <summary>A rumble effect: no direction, trigger or delay; the id is -1 for a new one.</summary>
    public static void WriteRumble(Span<byte> effect, short id, in Platform.Services.RumbleRequest request)
    {
        effect[..EffectSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(effect, FfRumble);
        BinaryPrimitives.WriteInt16LittleEndian(effect[2..], id);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[10..], (ushort)Math.Clamp(request.Milliseconds, 0, ushort.MaxValue));
        // The union of effect kinds starts on an 8-byte boundary (one kind holds a pointer).
        BinaryPrimitives.WriteUInt16LittleEndian(effect[16..], request.Strong);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[18..], request.Weak);
    }

    /// <summary>The id the kernel wrote back into an uploaded effect.</summary>
    public static short EffectId(ReadOnlySpan<byte> effect) => BinaryPrimitives.ReadInt16LittleEndian(effect[2..]);

    /// <summary>The event that plays an effect (<paramref name="count"/> times; 0 stops it).</summary>
    public static void WritePlay(Span<byte> inputEvent, short id, int count)
    {
        inputEvent[..EventSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(inputEvent[16..], EvFf);
        BinaryPrimitives.WriteUInt16LittleEndian(inputEvent[18..], (ushort)id);
        BinaryPrimitives.WriteInt32LittleEndian(inputEvent[20..], count);
    }

    /// <summary>A gamepad or joystick (by its buttons) that has the rumble effect: keyboards and mice with
    /// force feedback of their own are left alone.</summary>
    public static bool IsRumblePad(ReadOnlySpan<byte> keyBits, ReadOnlySpan<byte> ffBits) =>
        (Has(keyBits, BtnGamepad) || Has(keyBits, BtnJoystick)) && Has(ffBits, FfRumble);

    private static bool Has(ReadOnlySpan<byte> bits, int code) => code / 8 < bits.Length && (bits[code / 8] & (1 << (code % 8))) != 0;
}
