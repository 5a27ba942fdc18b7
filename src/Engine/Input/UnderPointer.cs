namespace Dischetto.Engine;

/// <summary>What lies under the pointer, by the rule of <see cref="PointerRouter"/>: the UI first, then the world.</summary>
public static class UnderPointer
{
    /// <summary>The topmost visible UI element under the screen point that blocks the pointer, or null.</summary>
    public static UiElement? UiAt(Vector2 screenPoint) => Runtime.Current.PointerRouter.UiAt(screenPoint);

    /// <summary>
    /// The nearest world collider under the screen point through the main camera: exactly what a press
    /// there would reach. Nothing when the point is over blocking UI or there is no camera.
    /// <paramref name="ray"/> is the ray cast.
    /// </summary>
    public static bool RaycastWorld(Vector2 screenPoint, out Ray ray, out RaycastHit hit) =>
        Runtime.Current.PointerRouter.RaycastWorld(screenPoint, out ray, out hit);
}
