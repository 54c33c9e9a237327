namespace Ringfall.Platform.Scene;

/// <summary>The frame hooks a component class overrides: only those components join the frame's lists.</summary>
[Flags]
public enum ComponentHooks : byte
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
}
