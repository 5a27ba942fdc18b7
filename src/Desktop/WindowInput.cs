using Dischetto.Engine;
using Raylib_cs;
using Key = Dischetto.Engine.Key;

namespace Dischetto.Desktop;

/// <summary>The mouse, the keys, the pads and typed text into the engine's input each frame; the mouse's shape back out.</summary>
internal sealed class WindowInput
{
    private readonly bool[] _pressedThisFrame = new bool[InputState.KeyCount];
    private CursorShape _cursor = CursorShape.Arrow;

    /// <summary>Whether the key went down since the last frame (a tap shorter than a frame too).</summary>
    public bool Pressed(Key key) => _pressedThisFrame[(int)key];

    public void Read(InputState input)
    {
        input.SetPointer(Raylib.GetMousePosition());
        input.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));

        Array.Clear(_pressedThisFrame);
        // Presses queued since the last frame: a tap shorter than a frame still counts.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib(code);
            if (k == Key.None) continue;
            _pressedThisFrame[(int)k] = true;
            input.SetKey(k, true);
        }
        foreach (var (k, r) in KeyMap.Pairs) input.SetKey(k, Raylib.IsKeyDown(r));
        PadFeed.Feed(input);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 0 and < 0x10000) input.AddText((char)ch);
    }

    /// <summary>A hand over things that can be pressed, as the screens say.</summary>
    public void ShowCursor()
    {
        if (PointerCursor.shape == _cursor) return;
        _cursor = PointerCursor.shape;
        Raylib.SetMouseCursor(_cursor == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
