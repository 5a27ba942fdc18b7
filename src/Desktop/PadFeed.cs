using Dischetto.Engine;
using Raylib_cs;

namespace Dischetto.Desktop;

/// <summary>Raylib's gamepads into the engine: buttons, sticks and triggers of the first pads.</summary>
internal static class PadFeed
{
    private static readonly (PadButton pad, GamepadButton raylib)[] s_buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    public static void Feed(InputState input)
    {
        for (int p = 0; p < InputState.PadCount; p++)
        {
            bool available = Raylib.IsGamepadAvailable(p);
            input.SetPadConnected(p, available);
            if (!available) continue;
            foreach (var (pad, raylib) in s_buttons) input.SetPadButton(p, pad, Raylib.IsGamepadButtonDown(p, raylib));
            input.SetPadAxis(p, PadAxis.LeftX, Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX));
            input.SetPadAxis(p, PadAxis.LeftY, Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
            input.SetPadAxis(p, PadAxis.RightX, Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightX));
            input.SetPadAxis(p, PadAxis.RightY, Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightY));
            // triggers come from −1 (let go) to 1 (fully in)
            input.SetPadAxis(p, PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetPadAxis(p, PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(p, GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
    }
}
