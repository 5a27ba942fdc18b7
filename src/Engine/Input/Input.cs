namespace Dischetto.Engine;

/// <summary>Keys the game and the backends know about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Enter, Space, Backspace, Tab,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift,
    Home, End, Insert, Delete,
    LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// Pointer and keys of one frame. A backend feeds raw state with the Set methods before each
/// frame; the engine derives the down/up edges. Screen points are pixels, origin top-left.
/// </summary>
public sealed partial class InputState
{
    /// <summary>One more than the highest <see cref="Key"/>: the size of a table indexed by key.</summary>
    public const int KeyCount = (int)Key.RightControl + 1;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<Touch> _touches = new(4);
    /// <summary>Pointer buttons: 0 the primary (left), 1 the secondary (right).</summary>
    public const int ButtonCount = 2;
    private readonly bool[] _rawButton = new bool[ButtonCount], _button = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount], _buttonUp = new bool[ButtonCount];
    // Presses and releases that came and went between two frames still count once.
    private readonly bool[] _pendingPress = new bool[ButtonCount], _pendingRelease = new bool[ButtonCount];
    private readonly List<Key> _pendingKeyDowns = new(8);
    private readonly List<Key> _pendingKeyUps = new(8);
    private Vector2 _rawPointer;
    private float _pendingScroll;
    // keys whose press was used: their hold and release go nowhere
    private readonly bool[] _swallowed = new bool[KeyCount];
    // a click the keyboard's focus makes: pressed on one frame, released on the next, at one point
    private bool _clickReleaseDue;
    private Vector2 _clickAt;
    private readonly List<object> _holders = new(2);

    private readonly System.Text.StringBuilder _pendingText = new();

    public Vector2 mousePosition { get; private set; }
    /// <summary>The characters typed since the last frame (printable ones; Backspace and Enter are keys).</summary>
    public string inputString { get; private set; } = "";
    /// <summary>Wheel notches turned since the last frame: positive away from the user (up), negative towards.</summary>
    public float scrollDelta { get; private set; }

    /// <summary>
    /// Something modal holds the input (a full-screen ad, a consent form, an ad break): the game's
    /// reads through <see cref="Input"/> then see no keys, buttons or touches. This state, which
    /// the pointer routing and the holder itself read, is unchanged.
    /// </summary>
    public bool isHeld => _holders.Count > 0;

    public void Hold(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_holders.Contains(holder)) _holders.Add(holder);
    }

    public void Release(object holder) => _holders.Remove(holder);
    public bool touchSupported { get; set; }
    public int touchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];

    public bool GetMouseButtonDown(int button) => ValidButton(button) && _buttonDown[button];
    public bool GetMouseButton(int button) => ValidButton(button) && _button[button];
    public bool GetMouseButtonUp(int button) => ValidButton(button) && _buttonUp[button];
    public bool GetKeyDown(Key k) => Valid(k) && _down[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && _up[(int)k];
    public bool GetKey(Key k) => Valid(k) && _held[(int)k];
    /// <summary>Either shift key is held.</summary>
    public bool shiftHeld => _held[(int)Key.LeftShift] || _held[(int)Key.RightShift];
    /// <summary>Either control key is held.</summary>
    public bool controlHeld => _held[(int)Key.LeftControl] || _held[(int)Key.RightControl];

    /// <summary>
    /// How the backend reads the system's clipboard (text, or null when it holds none); read only when
    /// the game asks, for a paste. None: the clipboard reads as empty.
    /// </summary>
    public Func<string?>? clipboardReader { get; set; }

    /// <summary>The clipboard's text as the backend gives it; empty when there is none or it cannot be read.</summary>
    public string ReadClipboard()
    {
        try { return clipboardReader?.Invoke() ?? ""; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"[Input] the clipboard could not be read: {ex.Message}");
            return "";
        }
    }

    /// <summary>Where the backend last put the pointer: the real mouse, whatever a focus click does.</summary>
    public Vector2 rawPointer => _rawPointer;

    /// <summary>
    /// The key's press has been used: until it is released it reads as not held, and its release
    /// is not reported (a pad's B that called a pull off does not also go back).
    /// </summary>
    public void SwallowKey(Key k)
    {
        if (!Valid(k) || !_held[(int)k]) return;
        _swallowed[(int)k] = true;
        _held[(int)k] = false;
    }

    /// <summary>
    /// A click at a screen point, as the mouse would make it: the pointer stands there with the
    /// primary button pressed from this frame and released on the next, then goes back to the real
    /// mouse. Refused while the primary button is held or a click is under way.
    /// </summary>
    public bool ClickAt(Vector2 screenPoint)
    {
        if (_button[0] || _rawButton[0] || _clickReleaseDue || _pendingPress[0]) return false;
        _clickAt = screenPoint;
        mousePosition = screenPoint;
        _buttonDown[0] = true;
        _button[0] = true;
        _clickReleaseDue = true;
        return true;
    }

    // ---- fed by the backend ----
    public void SetPointer(Vector2 screenPoint) => _rawPointer = screenPoint;

    /// <summary>Adds wheel notches turned; they are read on the next frame.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) _pendingScroll += notches;
    }

    /// <summary>The primary button's raw state.</summary>
    public void SetButton(bool down) => SetButton(0, down);

    public void SetButton(int button, bool down)
    {
        if (!ValidButton(button)) return;
        if (down && !_rawButton[button]) _pendingPress[button] = true;
        if (!down && _rawButton[button]) _pendingRelease[button] = true;
        _rawButton[button] = down;
    }

    public void SetKey(Key k, bool down)
    {
        if (!Valid(k)) return;
        if (down && !_raw[(int)k]) _pendingKeyDowns.Add(k);
        if (!down && _raw[(int)k]) _pendingKeyUps.Add(k);
        _raw[(int)k] = down;
    }

    /// <summary>A character typed, as the keyboard layout gives it; read on the next frame. Control characters are left out.</summary>
    public void AddText(char c)
    {
        if (!char.IsControl(c) && _pendingText.Length < 64) _pendingText.Append(c);
    }

    public void SetTouches(IReadOnlyList<Touch> touches)
    {
        _touches.Clear();
        for (int i = 0; i < touches.Count; i++) _touches.Add(touches[i]);
    }

    internal void BeginFrame()
    {
        mousePosition = _rawPointer;
        if (_clickReleaseDue)
        {
            // the focus click's release, where its press was
            _clickReleaseDue = false;
            mousePosition = _clickAt;
        }
        inputString = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        scrollDelta = _pendingScroll;
        _pendingScroll = 0f;
        for (int b = 0; b < ButtonCount; b++)
        {
            bool wasHeld = _button[b];
            _buttonDown[b] = false;
            _buttonUp[b] = false;
            if (wasHeld)
            {
                // released since the last frame (perhaps pressed again: that press shows next frame)
                if (_pendingRelease[b] || !_rawButton[b]) { _buttonUp[b] = true; _button[b] = false; }
            }
            else if (_pendingPress[b] || _rawButton[b])
            {
                // a click that came and went between two frames still gives a down, then an up
                _buttonDown[b] = true;
                _button[b] = true;
            }
            _pendingPress[b] = false;
            _pendingRelease[b] = false;
        }

        BeginPadFrame();
        Array.Clear(_down);
        Array.Clear(_up);
        foreach (var k in _pendingKeyDowns) _down[(int)k] = true;
        foreach (var k in _pendingKeyUps) _up[(int)k] = true;
        _pendingKeyDowns.Clear();
        _pendingKeyUps.Clear();
        for (int i = 0; i < KeyCount; i++) _held[i] = _raw[i] || _down[i];
        PadsAsKeys();
        for (int i = 0; i < KeyCount; i++)
        {
            if (!_swallowed[i]) continue;
            _up[i] = false;
            _held[i] = false;
            if (!_raw[i] && !PadHoldsKey((Key)i)) _swallowed[i] = false;
        }
    }

    private static bool Valid(Key k) => (int)k > 0 && (int)k < KeyCount;
    private static bool ValidButton(int button) => button >= 0 && button < ButtonCount;
}

/// <summary>Static access to the running engine's input, as the game reads it: nothing while something modal holds it.</summary>
public static partial class Input
{
    private static InputState S => Runtime.Current.Input;
    public static Vector2 mousePosition => S.mousePosition;
    public static bool touchSupported => S.touchSupported;
    public static int touchCount => S.isHeld ? 0 : S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool GetMouseButtonDown(int b) => !S.isHeld && S.GetMouseButtonDown(b);
    public static bool GetMouseButton(int b) => !S.isHeld && S.GetMouseButton(b);
    public static bool GetMouseButtonUp(int b) => !S.isHeld && S.GetMouseButtonUp(b);
    public static bool GetKeyDown(Key k) => !S.isHeld && S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => !S.isHeld && S.GetKeyUp(k);
    public static bool GetKey(Key k) => !S.isHeld && S.GetKey(k);
    /// <summary>Either shift key is held.</summary>
    public static bool shiftHeld => !S.isHeld && S.shiftHeld;
    /// <summary>Either control key is held.</summary>
    public static bool controlHeld => !S.isHeld && S.controlHeld;
    /// <summary>The clipboard's text, for a paste; empty while something modal holds the input.</summary>
    public static string ReadClipboard() => S.isHeld ? "" : S.ReadClipboard();
    /// <summary>The characters typed this frame.</summary>
    public static string inputString => S.isHeld ? "" : S.inputString;
}
