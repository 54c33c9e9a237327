using System.Runtime.InteropServices;

namespace Ringfall.Desktop.Rumble;

/// <summary>
/// Gamepads on Windows, through XInput (the system's interface to Xbox-style pads, which the window library
/// reads too but does not rumble): the first of the four slots with a pad connected. XInput sets motor
/// speeds with no duration, so a timer sets them back to zero when the rumble's time is up.
/// </summary>
internal sealed unsafe class XInputPads : IRumblePads
{
    private const int Slots = 4;
    private static readonly Api? s_api = Api.Load();

    public IRumblePad? Find()
    {
        if (s_api is not { } api) return null;
        byte* state = stackalloc byte[16]; // XINPUT_STATE: a packet number and the pad's buttons, triggers and sticks
        for (uint slot = 0; slot < Slots; slot++)
            if (api.GetState(slot, state) == 0) return new XInputPad(api, slot);
        return null;
    }

    private sealed class XInputPad : IRumblePad
    {
        private readonly Api _api;
        private readonly uint _slot;
        private readonly Timer _stop;

        public XInputPad(Api api, uint slot)
        {
            _api = api;
            _slot = slot;
            _stop = new Timer(_ => Set(0, 0));
        }

        public bool Play(in RumbleRequest request)
        {
            // The big motor is the left one.
            if (!Set(request.Strong, request.Weak)) return false;
            _stop.Change(request.Milliseconds, Timeout.Infinite);
            return true;
        }

        private bool Set(ushort left, ushort right)
        {
            ushort* speeds = stackalloc ushort[2] { left, right }; // XINPUT_VIBRATION
            return _api.SetState(_slot, speeds) == 0;
        }

        public void Dispose()
        {
            _stop.Dispose();
            Set(0, 0);
        }
    }

    private sealed class Api
    {
        public delegate* unmanaged[Stdcall]<uint, byte*, uint> GetState;
        public delegate* unmanaged[Stdcall]<uint, ushort*, uint> SetState;

        // XInput 1.4 comes with Windows 8 and later; 9.1.0 with every Windows since Vista.
        public static Api? Load()
        {
            if (!OperatingSystem.IsWindows()) return null;
            foreach (var name in new[] { "xinput1_4.dll", "xinput9_1_0.dll" })
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "XInputGetState", out var get) && NativeLibrary.TryGetExport(lib, "XInputSetState", out var set))
                    return new Api { GetState = (delegate* unmanaged[Stdcall]<uint, byte*, uint>)get, SetState = (delegate* unmanaged[Stdcall]<uint, ushort*, uint>)set };
                NativeLibrary.Free(lib);
            }
            return null;
        }
    }
}
