namespace Dischetto.Engine;

/// <summary>A gamepad's buttons, by where they sit on a common pad (A at the bottom of the four, B on the right).</summary>
public enum PadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftStick, RightStick,
}

/// <summary>A gamepad's axes: sticks from −1 to 1 (x to the right, y downwards, as on the screen), triggers from 0 (let go) to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

// Gamepads, fed by the backend like the keys: raw state in, down and up edges out. A pad's B is
// also the back key (Escape): every screen that goes back on Escape goes back on B.
public sealed partial class InputState
{
    /// <summary>How many pads are read.</summary>
    public const int PadCount = 4;
    private const int PadButtons = (int)PadButton.RightStick + 1, PadAxes = (int)PadAxis.RightTrigger + 1;
    private readonly bool[] _padConnected = new bool[PadCount];
    private readonly bool[] _padRaw = new bool[PadCount * PadButtons];
    private readonly bool[] _padHeld = new bool[PadCount * PadButtons];
    private readonly bool[] _padDown = new bool[PadCount * PadButtons];
    private readonly bool[] _padUp = new bool[PadCount * PadButtons];
    private readonly List<int> _pendingPadDowns = new(4), _pendingPadUps = new(4);
    private readonly float[] _padAxisRaw = new float[PadCount * PadAxes], _padAxis = new float[PadCount * PadAxes];

    public bool IsPadConnected(int pad) => ValidPad(pad) && _padConnected[pad];
    public bool GetPadButton(int pad, PadButton b) => ValidPad(pad, b) && _padHeld[pad * PadButtons + (int)b];
    public bool GetPadButtonDown(int pad, PadButton b) => ValidPad(pad, b) && _padDown[pad * PadButtons + (int)b];
    public bool GetPadButtonUp(int pad, PadButton b) => ValidPad(pad, b) && _padUp[pad * PadButtons + (int)b];
    public float GetPadAxis(int pad, PadAxis a) => ValidPad(pad) && (uint)a < PadAxes ? _padAxis[pad * PadAxes + (int)a] : 0f;

    /// <summary>The button went down this frame on any pad.</summary>
    public bool AnyPadButtonDown(PadButton b)
    {
        for (int p = 0; p < PadCount; p++)
            if (GetPadButtonDown(p, b)) return true;
        return false;
    }

    // ---- fed by the backend ----

    /// <summary>A pad plugged in or out; one unplugged lets go of everything it held.</summary>
    public void SetPadConnected(int pad, bool connected)
    {
        if (!ValidPad(pad) || _padConnected[pad] == connected) return;
        _padConnected[pad] = connected;
        if (connected) return;
        for (int b = 0; b < PadButtons; b++) SetPadButton(pad, (PadButton)b, false);
        for (int a = 0; a < PadAxes; a++) _padAxisRaw[pad * PadAxes + a] = 0f;
    }

    public void SetPadButton(int pad, PadButton b, bool down)
    {
        if (!ValidPad(pad, b)) return;
        if (down) _padConnected[pad] = true;
        int i = pad * PadButtons + (int)b;
        if (down && !_padRaw[i]) _pendingPadDowns.Add(i);
        if (!down && _padRaw[i]) _pendingPadUps.Add(i);
        _padRaw[i] = down;
    }

    /// <summary>An axis's position; what is not a finite number reads as centred.</summary>
    public void SetPadAxis(int pad, PadAxis a, float value)
    {
        if (!ValidPad(pad) || (uint)a >= PadAxes) return;
        bool trigger = a is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        value = float.IsFinite(value) ? Math.Clamp(value, trigger ? 0f : -1f, 1f) : 0f;
        if (value != 0f) _padConnected[pad] = true;
        _padAxisRaw[pad * PadAxes + (int)a] = value;
    }

    private void BeginPadFrame()
    {
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        foreach (int i in _pendingPadDowns) _padDown[i] = true;
        foreach (int i in _pendingPadUps) _padUp[i] = true;
        _pendingPadDowns.Clear();
        _pendingPadUps.Clear();
        for (int i = 0; i < _padRaw.Length; i++) _padHeld[i] = _padRaw[i] || _padDown[i];
        Array.Copy(_padAxisRaw, _padAxis, _padAxis.Length);
    }

    // B on any pad is the back key
    private void PadsAsKeys()
    {
        const int esc = (int)Key.Escape;
        for (int p = 0; p < PadCount; p++)
        {
            int i = p * PadButtons + (int)PadButton.B;
            _down[esc] |= _padDown[i];
            _up[esc] |= _padUp[i];
            _held[esc] |= _padHeld[i];
        }
    }

    private bool PadHoldsKey(Key k)
    {
        if (k != Key.Escape) return false;
        for (int p = 0; p < PadCount; p++)
            if (_padHeld[p * PadButtons + (int)PadButton.B]) return true;
        return false;
    }

    private static bool ValidPad(int pad) => pad >= 0 && pad < PadCount;
    private static bool ValidPad(int pad, PadButton b) => ValidPad(pad) && (uint)b < PadButtons;
}

public static partial class Input
{
    public static bool IsPadConnected(int pad) => S.IsPadConnected(pad);
    public static bool GetPadButton(int pad, PadButton b) => !S.isHeld && S.GetPadButton(pad, b);
    public static bool GetPadButtonDown(int pad, PadButton b) => !S.isHeld && S.GetPadButtonDown(pad, b);
    public static bool GetPadButtonUp(int pad, PadButton b) => !S.isHeld && S.GetPadButtonUp(pad, b);
    public static float GetPadAxis(int pad, PadAxis a) => S.isHeld ? 0f : S.GetPadAxis(pad, a);
}
