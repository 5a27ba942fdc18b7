namespace Dischetto.Engine;

public enum MeshKind
{
    /// <summary>Unit cube centred on the origin.</summary>
    Box,
    /// <summary>A flat cylinder, axis along z: diameter 1, thickness <see cref="MeshRenderer.DiscThickness"/>; the texture on the face toward −z (the camera).</summary>
    Disc,
    /// <summary>Sphere of diameter 1 with an equirectangular texture.</summary>
    Sphere,
    /// <summary>1×1 square in the x-y plane facing −z (the camera).</summary>
    Quad,
    /// <summary>Same as a quad; kept apart so screens can say which they mean.</summary>
    Plane,
}

public enum BlendMode { Alpha, Additive }

/// <summary>How a mesh looks: a colour that tints an optional main texture.</summary>
public sealed class Material
{
    public Material(Color color, Texture? mainTexture = null)
    {
        this.color = color;
        this.mainTexture = mainTexture;
    }

    public Color color { get; set; }
    public Texture? mainTexture { get; set; }
    public BlendMode blend { get; set; } = BlendMode.Alpha;
    /// <summary>Lit meshes get simple directional shading; unlit ones show their colour as it is.</summary>
    public bool lit { get; set; } = true;
    public Material Clone() => new(color, mainTexture) { blend = blend, lit = lit };
}

public abstract class Renderer : Component
{
    public bool enabled { get; set; } = true;
    /// <summary>Drawn later (over) when higher, among meshes at the same depth.</summary>
    public int sortingOrder { get; set; }
    internal override void OnAttached() => Runtime.Current.rendererList.Add(this);
    internal override void OnDetached() => Runtime.Current.rendererList.Remove(this);
}

public sealed class MeshRenderer : Renderer, ICloneableComponent
{
    public const float DiscThickness = 0.2f;
    public MeshKind mesh { get; set; } = MeshKind.Box;
    public Material material { get; set; } = new(Color.White);
    /// <summary>Draws a soft shadow under the object, offset on the pitch plane.</summary>
    public bool castShadow { get; set; }
    public Component CloneComponent() => new MeshRenderer
    {
        mesh = mesh,
        material = material.Clone(),
        castShadow = castShadow,
        enabled = enabled,
        sortingOrder = sortingOrder,
    };
}

public enum TextAnchor { MiddleCenter, MiddleLeft, MiddleRight, UpperLeft, UpperCenter, UpperRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world, facing the camera; <see cref="characterSize"/> is the line height in world units.</summary>
public sealed class TextMesh : Renderer, ICloneableComponent
{
    public string text { get; set; } = "";
    public float characterSize { get; set; } = 1f;
    public Color color { get; set; } = Color.White;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>A text caret drawn before this character of the first line (at its end when equal to its length); -1: none.</summary>
    public int caretIndex { get; set; } = -1;
    /// <summary>A line wider than this (world units) is drawn smaller to fit; 0: any width.</summary>
    public float maxWidth { get; set; }
    public Component CloneComponent() => new TextMesh
    {
        text = text,
        characterSize = characterSize,
        color = color,
        anchor = anchor,
        bold = bold,
        caretIndex = caretIndex,
        maxWidth = maxWidth,
    };
}

/// <summary>A fading ribbon behind a moving object. Points are kept by the engine after each frame's updates.</summary>
public sealed class TrailRenderer : Renderer
{
    public const int Capacity = 64;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _times = new float[Capacity];
    private int _start, _count;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 0.35f;
    public float startWidth { get; set; } = 0.5f;
    public float endWidth { get; set; }
    public Color color { get; set; } = new(255, 255, 255, 160);
    private bool _emitting = true;
    /// <summary>Switching emission off also clears the trail, so a teleported ball leaves no streak.</summary>
    public bool emitting
    {
        get => _emitting;
        set { _emitting = value; if (!value) Clear(); }
    }

    public int pointCount => _count;
    public Vector3 GetPoint(int i) => _points[(_start + i) % Capacity];
    public float GetPointAge(int i, float now) => now - _times[(_start + i) % Capacity];

    public void Clear() { _start = 0; _count = 0; }

    internal void Sample(float now)
    {
        while (_count > 0 && now - _times[_start] > time) { _start = (_start + 1) % Capacity; _count--; }
        if (!_emitting || !enabled || !gameObject.activeInHierarchy) return;
        var p = transform.drawnPosition; // the trail follows what is drawn, not the last physics step
        if (_count > 0 && Vector3.DistanceSquared(GetPoint(_count - 1), p) < 0.0004f) return;
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        int idx = (_start + _count) % Capacity;
        _points[idx] = p;
        _times[idx] = now;
        _count++;
    }
}

/// <summary>Lines drawn for one frame in the development overlay only.</summary>
public static class DebugDraw
{
    public readonly record struct Line(Vector3 from, Vector3 to, Color color);
    private static readonly List<Line> s_lines = new(64);
    /// <summary>Whether the backend shows the overlay; off by default.</summary>
    public static bool overlayEnabled { get; set; }
    public static IReadOnlyList<Line> Lines => s_lines;
    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (overlayEnabled && s_lines.Count < 4096) s_lines.Add(new Line(from, to, color));
    }
    internal static void EndFrame() => s_lines.Clear();
}
