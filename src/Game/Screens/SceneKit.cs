using Dischetto.Game.Data;

namespace Dischetto.Game.Screens;

/// <summary>Small helpers the screen builders share to make their objects.</summary>
public static class SceneKit
{
    public static GameObject Empty(string name, Vector3 position, string tag = "Untagged", Transform? parent = null)
    {
        var go = new GameObject(name, tag);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.localPosition = position;
        return go;
    }

    /// <summary>An orthographic camera looking along +z from z = −10, so a screen point at depth 10 lands on z = 0.</summary>
    public static Camera OrthoCamera(Vector3 position, float halfHeight, Color background)
    {
        var go = new GameObject("Main Camera", Tags.MainCamera);
        go.transform.position = position;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = halfHeight;
        cam.backgroundColor = background;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 100f;
        return cam;
    }

    public static MeshRenderer Mesh(GameObject go, MeshKind kind, Color color, Texture? texture = null, bool lit = true, int order = 0)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material = new Material(color, texture) { lit = lit };
        r.sortingOrder = order;
        return r;
    }

    /// <summary>A flat picture in the x-y plane facing the camera.</summary>
    public static GameObject Quad(string name, Vector3 position, Vector2 size, Color color, Texture? texture = null,
        Transform? parent = null, int order = 0, string tag = "Untagged", BlendMode blend = BlendMode.Alpha)
    {
        var go = Empty(name, position, tag, parent);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var r = Mesh(go, MeshKind.Quad, color, texture, lit: false, order);
        r.material.blend = blend;
        return go;
    }

    /// <summary>A solid box; with <paramref name="solid"/> it also gets a collider.</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, Color color, bool solid, string tag = "Untagged",
        PhysicsMaterial? material = null, Transform? parent = null)
    {
        var go = Empty(name, position, tag, parent);
        go.transform.localScale = size;
        Mesh(go, MeshKind.Box, color);
        if (solid)
        {
            var c = go.AddComponent<BoxCollider>();
            c.thickness = Math.Max(1f, size.Z);
            if (material is not null) c.material = material;
        }
        return go;
    }

    /// <summary>An invisible trigger volume.</summary>
    public static GameObject Trigger(string name, string tag, Vector3 position, Vector2 size)
    {
        var go = Empty(name, position, tag);
        go.transform.localScale = new Vector3(size.X, size.Y, 1f);
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        // level with a unit's top: a press on a unit standing in a goal still reaches the unit, as
        // the ray cast gives a tie to the solid collider
        c.thickness = 0.6f;
        return go;
    }

    public static TextMesh Text(string name, Vector3 position, string text, float size, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter, Transform? parent = null, bool bold = true, int order = 10)
    {
        var go = Empty(name, position, "Untagged", parent);
        var t = go.AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.color = color;
        t.anchor = anchor;
        t.bold = bold;
        t.sortingOrder = order;
        return t;
    }

    /// <summary>
    /// Makes a flat picture catch the pointer, so nothing drawn under it can be pressed or tapped: a
    /// collider that only rays see (no physics body), for panels over the pitch. Buttons on the panel
    /// must lie nearer the camera than the picture.
    /// </summary>
    public static void BlockPointer(GameObject picture)
    {
        var c = picture.AddComponent<BoxCollider>();
        c.size = new Vector3(1f, 1f, 0.1f);
        c.thickness = 0.1f;
        c.raycastOnly = true;
    }

    /// <summary>
    /// A world-space button the tap routines find by name: the named object carries the collider; its
    /// plate and label are children, so hiding the button hides them too.
    /// </summary>
    public static GameObject Button(string name, Vector3 position, Vector2 size, string label, Color color, Texture? texture,
        Transform? parent = null, float labelSize = 0.8f)
    {
        var go = Empty(name, position, "Untagged", parent);
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(size.X, size.Y, 0.2f);
        c.thickness = 0.2f;
        Quad(name + "-Plate", Vector3.Zero, size, color, texture, go.transform, order: 20);
        Text(name + "-Label", new Vector3(0f, 0f, -0.05f), label, labelSize, Color.White, parent: go.transform, order: 21);
        return go;
    }
}
