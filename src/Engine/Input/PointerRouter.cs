namespace Dischetto.Engine;

/// <summary>
/// The topmost thing drawn under the pointer gets it. The UI is drawn over the world, canvas by canvas
/// in sorting order (elements outside any canvas first, equal orders in the order the canvases were
/// made), each canvas's elements in the order they were made; so the last element drawn under the
/// pointer is asked first. A visible element that blocks the pointer (panels, images, buttons; not
/// plain labels) takes it: a button or toggle is pressed, anything else just keeps it from what lies
/// below. Only when no such element is under the pointer does the world get it: the nearest collider
/// along the main camera's ray through the pointer, the same hit <see cref="UnderPointer.RaycastWorld"/>
/// gives a tap routine. A world object pressed keeps the drag and the release wherever the pointer goes,
/// unless something that takes the pointer is drawn over the point where it was pressed (a panel opens
/// during a pull): then it gets <see cref="Behaviour.OnMouseCancel"/> and nothing more of that press.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    private readonly List<UiElement> _drawOrder = new(64);
    private Canvas?[] _canvasOrder = new Canvas?[16];
    private GameObject? _pressedObject;
    private Vector2 _pressPoint;
    private float _pressDistance;
    private UiButton? _pressedButton;
    private UiToggle? _pressedToggle;

    internal PointerRouter(Runtime runtime) => _runtime = runtime;

    /// <summary>The visible UI elements in the order they are drawn (the last one on top).</summary>
    public IReadOnlyList<UiElement> UiDrawOrder()
    {
        RefreshDrawOrder();
        return _drawOrder;
    }

    /// <summary>The topmost visible element under the screen point that blocks the pointer, or null.</summary>
    public UiElement? UiAt(Vector2 screenPoint)
    {
        RefreshDrawOrder();
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var e = _drawOrder[i];
            if (e.blocksPointer && e.visible && e.Contains(screenPoint)) return e;
        }
        return null;
    }

    /// <summary>
    /// The nearest world collider under the screen point through the main camera, unless UI that blocks
    /// the pointer covers it or there is no camera. <paramref name="ray"/> is the ray cast (default without a camera).
    /// </summary>
    public bool RaycastWorld(Vector2 screenPoint, out Ray ray, out RaycastHit hit)
    {
        hit = default;
        ray = default;
        var cam = _runtime.MainCamera;
        if (cam is null) return false;
        ray = cam.ScreenPointToRay(screenPoint);
        if (UiAt(screenPoint) is not null) return false;
        return _runtime.Physics.Raycast(ray, out hit, cam.farClipPlane);
    }

    internal void Dispatch()
    {
        var input = _runtime.Input;
        var at = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            _pressedButton = null;
            _pressedToggle = null;
            _pressedObject = null;
            var ui = UiAt(at);
            if (ui is UiButton { interactable: true } button)
            {
                _pressedButton = button;
                button.pressed = true;
            }
            else if (ui is UiToggle { interactable: true } toggle)
            {
                _pressedToggle = toggle;
            }
            else if (ui is null && RaycastWorld(at, out _, out var hit))
            {
                _pressedObject = hit.gameObject;
                _pressPoint = at;
                _pressDistance = hit.distance;
                _runtime.SendPointer(_pressedObject, PointerEvent.Down);
            }
        }
        else if (input.GetMouseButton(0) || input.GetMouseButtonUp(0))
        {
            CancelIfCovered();
            if (input.GetMouseButton(0) && _pressedObject is { destroyed: false }) _runtime.SendPointer(_pressedObject, PointerEvent.Drag);
        }
        if (input.GetMouseButtonUp(0)) Release(at);
    }

    // What was pressed stays pressed wherever the pointer goes; but once something that takes the
    // pointer is drawn over the spot where it was pressed, the press is over for it.
    private void CancelIfCovered()
    {
        var pressed = _pressedObject;
        if (pressed is null || pressed.destroyed) return;
        bool covered = UiAt(_pressPoint) is not null;
        var cam = _runtime.MainCamera;
        if (!covered && cam is not null && _runtime.Physics.Raycast(cam.ScreenPointToRay(_pressPoint), out var hit, cam.farClipPlane))
            covered = hit.gameObject != pressed && hit.distance < _pressDistance - 1e-3f;
        if (!covered) return;
        _pressedObject = null;
        _runtime.SendPointer(pressed, PointerEvent.Cancel);
    }

    private void Release(Vector2 at)
    {
        if (_pressedObject is { destroyed: false }) _runtime.SendPointer(_pressedObject, PointerEvent.Up);
        _pressedObject = null;
        var button = _pressedButton;
        _pressedButton = null;
        if (button is not null)
        {
            button.pressed = false;
            // a click is a press and a release both on the button, with nothing drawn over it meanwhile
            if (button.interactable && UiAt(at) == button && button.onClick is not null)
            {
                try { button.onClick(); }
                catch (Exception ex) { Log.Error($"button '{button.gameObject.name}' failed: {ex}"); }
            }
        }
        var toggle = _pressedToggle;
        _pressedToggle = null;
        if (toggle is not null && toggle.interactable && UiAt(at) == toggle)
        {
            try { toggle.isOn = !toggle.isOn; }
            catch (Exception ex) { Log.Error($"toggle '{toggle.gameObject.name}' failed: {ex}"); }
        }
    }

    /// <summary>A new screen: nothing is pressed.</summary>
    internal void Reset()
    {
        if (_pressedButton is not null) _pressedButton.pressed = false;
        _pressedObject = null;
        _pressedButton = null;
        _pressedToggle = null;
    }

    internal void Forget(GameObject go)
    {
        if (_pressedObject == go) _pressedObject = null;
    }

    // Canvases by sorting order (a stable insertion sort, no garbage), then each canvas's visible
    // elements in the order they were made. Rebuilt on every ask: a click may open a panel that a
    // later tap routine in the same frame must already see.
    private void RefreshDrawOrder()
    {
        _drawOrder.Clear();
        var canvases = _runtime.canvasList;
        var elements = _runtime.uiElementList;
        if (elements.Count == 0) return;
        if (_canvasOrder.Length < canvases.Count + 1) _canvasOrder = new Canvas?[canvases.Count * 2 + 1];
        int n = 0;
        _canvasOrder[n++] = null; // elements outside any canvas
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
            int j = n;
            while (j > 1 && _canvasOrder[j - 1]!.sortingOrder > c.sortingOrder) { _canvasOrder[j] = _canvasOrder[j - 1]; j--; }
            _canvasOrder[j] = c;
            n++;
        }
        for (int k = 0; k < n; k++)
        {
            var canvas = _canvasOrder[k];
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (e.visible && e.canvas == canvas) _drawOrder.Add(e);
            }
        }
        Array.Clear(_canvasOrder, 0, n);
    }
}
