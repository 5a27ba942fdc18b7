using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using RColor = Raylib_cs.Color;
using Camera = Dischetto.Engine.Camera;
using BlendMode = Dischetto.Engine.BlendMode;
using Material = Dischetto.Engine.Material;

namespace Dischetto.Desktop;

/// <summary>
/// Draws the engine's world with the engine's own camera matrices: opaque meshes front to back,
/// then soft shadows, then see-through things (meshes, text, trails) back to front.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    internal enum Kind : byte { Mesh, Text, Trail }

    /// <summary>
    /// One visible renderer for one frame. It is a value type, so the copies in the shadow and
    /// cached lists don't see later changes to the opaque or transparent entry.
    /// </summary>
    internal struct Item
    {
        public Renderer renderer;
        /// <summary>
        /// View-space Z of the drawn position, growing away from the camera.
        /// </summary>
        public float depth;
        public int order;
        /// <summary>
        /// Index in the runtime's renderer list. It breaks the last ties in sorting, because the
        /// span sort is not stable and equal things could otherwise swap places between frames.
        /// </summary>
        public int serial;
        public Kind kind;
        /// <summary>How far the thing reaches toward and away from the camera, about its depth.</summary>
        public float reach;
        /// <summary>Bumped by the background cache whenever the thing's look changes.</summary>
        public int stamp;
        /// <summary>
        /// True when the background cache reports an unchanged look. It stays false for trails and
        /// additive meshes, which are never asked about.
        /// </summary>
        public bool steady;
        /// <summary>Drawn through the background cache this frame.</summary>
        public bool cached;
        /// <summary>Share of the window it covers (a rough upper bound).</summary>
        public float coverage;
    }

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly BackgroundCache _background = new();
    private Item[] _opaque = new Item[256];
    private Item[] _transparent = new Item[256];
    private Item[] _shadows = new Item[64];
    private Item[] _cached = new Item[64];
    private int _opaqueCount, _transparentCount, _shadowCount, _cachedCount;
    private Matrix4x4 _view, _clip;
    private Vector3 _camRight, _camUp, _camForward;
    /// <summary>Where the camera is, as a homogeneous point (w = 0: a direction toward a camera at infinity).</summary>
    private Vector4 _eye;

    public SceneRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>
    /// Opaque plus transparent things in the last collected frame, cached ones included and shadows
    /// left out. A frame without a camera leaves it as it was.
    /// </summary>
    public int LastDrawn { get; private set; }

    /// <summary>Draws the world as the camera sees it; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, Camera? cam)
    {
        var bg = cam?.backgroundColor ?? new EColor(20, 24, 30);
        var clearColor = new RColor(bg.R, bg.G, bg.B, (byte)255);
        if (cam is null)
        {
            Raylib.ClearBackground(clearColor);
            return;
        }

        // The view, axes and clip matrix must be ready before Collect, which measures depth, reach
        // and coverage with them.
        _view = cam.worldToCameraMatrix;
        var rot = cam.transform.rotation;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        // An orthographic camera has no single eye point, so the direction back toward it stands
        // in with w = 0; DrawMesh can then take both kinds through the same inverse matrix.
        _eye = cam.orthographic ? new Vector4(-_camForward, 0f) : new Vector4(cam.transform.position, 1f);
        _clip = GlMatrices.WorldToClip(_view, cam.projectionMatrix);
        Collect(runtime);

        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Taken after Collect, since adding an item may replace the array. It lists the cached
        // things in drawing order and serves both to test the stored image and to label a new one.
        var key = _cached.AsSpan(0, _cachedCount);
        bool fromCache = _cachedCount > 0 && _background.Holds(key, _clip, w, h);
        if (fromCache)
        {
            // the cached background covers every pixel: clearing the colour first would be wasted
            // (a software renderer spends a tenth of its frame on it); the depth still needs it
            Rlgl.ColorMask(false, false, false, false);
            Raylib.ClearBackground(clearColor);
            Rlgl.ColorMask(true, true, true, true);
        }
        else Raylib.ClearBackground(clearColor);

        // The camera values here have no effect on the picture: the call is used for entering 3D
        // mode with depth testing, and both matrices are replaced just below.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 45f, Projection = CameraProjection.Perspective });
        // Anything still queued must go out under the old matrices before they change.
        Rlgl.DrawRenderBatchActive();
        // The whole world-to-clip transform goes into the projection and the model-view stays
        // identity, because the meshes, text, shadows and trails all arrive in world coordinates.
        Rlgl.SetMatrixProjection(GlMatrices.ForRlgl(_clip));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);

        if (_cachedCount > 0)
        {
            if (fromCache)
            {
                _background.Draw();
            }
            else
            {
                // the cached things alone first, as they would be drawn among the rest
                for (int i = 0; i < _opaqueCount; i++) if (_opaque[i].cached) DrawItem(ref _opaque[i], runtime);
                // Opaque triangles must be flushed while depth writing is still on, or they would
                // leave no depth for later things to be tested against.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (int i = 0; i < _transparentCount; i++) if (_transparent[i].cached) DrawItem(ref _transparent[i], runtime);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                // Captured after the flush and before any shadow or changing thing is drawn, so
                // the image holds the cached things alone.
                _background.Capture(key, _clip, w, h);
            }
        }

        for (int i = 0; i < _opaqueCount; i++) if (!_opaque[i].cached) DrawItem(ref _opaque[i], runtime);

        Rlgl.DrawRenderBatchActive();
        // Shadows and see-through things are still tested against depth but don't write it, so
        // they can't hide one another where they overlap.
        Rlgl.DisableDepthMask();
        // Shadows of cached casters would be drawn here too; they come before see-through things,
        // so those blend over them.
        for (int i = 0; i < _shadowCount; i++) DrawShadow((MeshRenderer)_shadows[i].renderer);
        for (int i = 0; i < _transparentCount; i++) if (!_transparent[i].cached) DrawItem(ref _transparent[i], runtime);
        // Flushes the blended things before depth writing returns; swapping these two lines would
        // make them write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        if (DebugDraw.overlayEnabled) DrawOverlay(runtime);
        Raylib.EndMode3D();
        // Drops the references to renderers, so these arrays don't keep removed objects alive
        // until a later frame overwrites the slots.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_shadows, 0, _shadowCount);
        Array.Clear(_cached, 0, _cachedCount);
    }

    private void Collect(Runtime runtime)
    {
        _opaqueCount = _transparentCount = _shadowCount = _cachedCount = 0;
        _background.BeginFrame();
        // the farthest any changing thing reaches: only what lies wholly behind it can be cached
        float movingFar = float.NegativeInfinity;
        var list = runtime.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled || !r.gameObject.activeInHierarchy) continue;
            var item = new Item
            {
                renderer = r,
                depth = Vector3.Transform(r.transform.drawnPosition, _view).Z,
                order = r.sortingOrder,
                serial = i,
            };
            bool transparent;
            Look look;
            switch (r)
            {
                case MeshRenderer mr:
                    {
                        item.kind = Kind.Mesh;
                        var mat = mr.material;
                        transparent = IsTransparent(mat);
                        var model = mr.transform.drawnLocalToWorldMatrix;
                        item.reach = Reach(mr.mesh, model);
                        item.coverage = Coverage(mr.mesh, model);
                        look = new Look
                        {
                            world = model,
                            color = mat.color,
                            content = mat.mainTexture,
                            version = mat.mainTexture?.Version ?? 0,
                            flags = (int)mr.mesh | (int)mat.blend << 4 | (mat.lit ? 1 << 7 : 0),
                            size = r.sortingOrder,
                        };
                        if (mr.castShadow)
                        {
                            Add(ref _shadows, ref _shadowCount, item);
                            movingFar = Math.Max(movingFar, ShadowFar(mr));
                        }
                        break;
                    }
                case TextMesh tm:
                    if (string.IsNullOrEmpty(tm.text) || tm.color.A == 0) continue;
                    item.kind = Kind.Text;
                    transparent = true;
                    look = new Look
                    {
                        world = tm.transform.drawnLocalToWorldMatrix,
                        color = tm.color,
                        content = tm.text,
                        flags = (int)tm.anchor | (tm.bold ? 1 << 7 : 0),
                        size = tm.characterSize + r.sortingOrder * 1e4f,
                    };
                    break;
                case TrailRenderer tr:
                    if (tr.pointCount < 2) continue;
                    item.kind = Kind.Trail;
                    transparent = true;
                    // the ribbon widens across the view, never along it: its points are how deep it reaches
                    for (int k = 0; k < tr.pointCount; k++) movingFar = Math.Max(movingFar, Vector3.Transform(tr.GetPoint(k), _view).Z);
                    look = default;
                    break;
                default:
                    continue;
            }
            // Glows are light, not paint: they stay over the shadows, so they are never cached.
            bool cacheable = item.kind != Kind.Trail && !(r is MeshRenderer { material.blend: BlendMode.Additive });
            if (cacheable) item.steady = _background.IsSteady(r, look, out item.stamp);
            if (!item.steady) movingFar = Math.Max(movingFar, item.depth + item.reach);
            if (transparent) Add(ref _transparent, ref _transparentCount, item);
            else Add(ref _opaque, ref _opaqueCount, item);
        }
        LastDrawn = _opaqueCount + _transparentCount;
        _opaque.AsSpan(0, _opaqueCount).Sort(CompareOpaque);
        _transparent.AsSpan(0, _transparentCount).Sort(CompareTransparent);
        _shadows.AsSpan(0, _shadowCount).Sort(static (a, b) => a.serial.CompareTo(b.serial));
        if (_background.Usable) ChooseCached(movingFar);
    }

    // Opaque things go front to back (less overdraw), see-through ones back to front so they blend
    // over what is behind them; at equal depth a higher sorting order draws later, i.e. on top.
    internal static readonly Comparison<Item> CompareOpaque = static (a, b) =>
    {
        int c = a.depth.CompareTo(b.depth);
        if (c == 0) c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    };

    internal static readonly Comparison<Item> CompareTransparent = static (a, b) =>
    {
        // The operands are swapped to put the farthest first: depth 12 draws before depth 9. The
        // sorting order below is not swapped, so order 0 still draws before order 3.
        int c = b.depth.CompareTo(a.depth);
        if (c == 0) c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.serial.CompareTo(b.serial);
    };

    private static void Add(ref Item[] items, ref int count, in Item item)
    {
        // Doubling needs a non-empty starting array, which the field initialisers provide.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    private bool IsTransparent(Material m)
    {
        // These two are settled without touching the texture; only an opaque, non-additive
        // material needs the lookup below.
        if (m.blend == BlendMode.Additive || m.color.A < 255) return true;
        return m.mainTexture is not null && _textures.Get(m.mainTexture).hasAlpha;
    }

    private void DrawItem(ref Item item, Runtime runtime)
    {
        switch (item.kind)
        {
            case Kind.Mesh: DrawMesh((MeshRenderer)item.renderer); break;
            case Kind.Text: DrawText((TextMesh)item.renderer); break;
            case Kind.Trail: DrawTrail((TrailRenderer)item.renderer, runtime.Time.time); break;
        }
    }

    /// <summary>
    /// Releases only the background cache made here; the texture cache and fonts came in through
    /// the constructor and are left alone.
    /// </summary>
    public void Dispose() => _background.Dispose();
}
