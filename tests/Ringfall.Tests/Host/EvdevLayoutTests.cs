using Ringfall.Host.Rumble;
using Xunit;

namespace Ringfall.Tests.Host;

/// <summary>
/// The rumble effect and the requests as the Linux kernel reads them. The expected numbers are those of the
/// kernel's own header (linux/input.h) on x86-64, compiled and printed once: a wrong offset or size makes
/// the device refuse the effect, or play another one, and no test without a gamepad would notice otherwise.
/// </summary>
public class EvdevLayoutTests
{
    [Fact]
    public void The_requests_are_the_kernels_numbers()
    {
        Assert.Equal(
            (0x40304580u, 0x40044581u, 0x80104535u, 0x80604521u, 0x81004506u),
            (EvdevLayout.UploadEffect, EvdevLayout.RemoveEffect, EvdevLayout.EventBits(EvdevLayout.EvFf, 16),
             EvdevLayout.EventBits(EvdevLayout.EvKey, 96), EvdevLayout.Name(256)));
        Assert.Equal((16, 96), (EvdevLayout.FfBitsBytes, EvdevLayout.KeyBitsBytes));
    }

    [Fact]
    public void A_rumble_effect_and_its_play_event_sit_where_the_kernel_reads_them()
    {
        var effect = new byte[EvdevLayout.EffectSize];
        Array.Fill(effect, (byte)0xEE);
        EvdevLayout.WriteRumble(effect, -1, new RumbleRequest(0x1234, 0xABCD, 50));
        var expected = new byte[48];
        expected[0] = 0x50;                        // type FF_RUMBLE
        expected[2] = 0xFF; expected[3] = 0xFF;    // id -1: a new effect
        expected[10] = 50;                         // replay.length in ms
        expected[16] = 0x34; expected[17] = 0x12;  // u.rumble.strong_magnitude, at 16
        expected[18] = 0xCD; expected[19] = 0xAB;  // u.rumble.weak_magnitude
        Assert.Equal(expected, effect);

        effect[2] = 7;
        effect[3] = 0;
        Assert.Equal(7, EvdevLayout.EffectId(effect));

        var play = new byte[EvdevLayout.EventSize];
        EvdevLayout.WritePlay(play, 7, 1);
        var expectedPlay = new byte[24];
        expectedPlay[16] = 0x15; // EV_FF after the 16-byte time
        expectedPlay[18] = 7;    // code: the effect id
        expectedPlay[20] = 1;    // value: play once
        Assert.Equal(expectedPlay, play);
    }

    public static TheoryData<int[], int[], bool> Devices => new()
    {
        { new[] { EvdevLayout.BtnGamepad }, new[] { (int)EvdevLayout.FfRumble }, true },
        { new[] { EvdevLayout.BtnJoystick }, new[] { (int)EvdevLayout.FfRumble, 0x51 }, true },
        { new[] { EvdevLayout.BtnGamepad }, new[] { 0x51 }, false },               // a pad with a periodic effect only
        { new[] { 30, 31, 32 }, new[] { (int)EvdevLayout.FfRumble }, false },      // a keyboard that rumbles
        { Array.Empty<int>(), Array.Empty<int>(), false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Only_a_pad_or_joystick_with_the_rumble_effect_is_taken(int[] keys, int[] effects, bool taken)
    {
        Assert.Equal(taken, EvdevLayout.IsRumblePad(Bits(keys, EvdevLayout.KeyBitsBytes), Bits(effects, EvdevLayout.FfBitsBytes)));
    }

    private static byte[] Bits(int[] codes, int bytes)
    {
        var bits = new byte[bytes];
        foreach (int c in codes) bits[c / 8] |= (byte)(1 << (c % 8));
        return bits;
    }
}
