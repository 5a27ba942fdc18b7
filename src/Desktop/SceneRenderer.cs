/*
 * Draws one frame of the world through rlgl, sending every vertex already in world space. Draw
 * stores the camera's matrices and axes in fields, then Collect sorts the visible renderers into
 * opaque, transparent and shadow lists and picks the steady background things worth caching. Those
 * come from the background cache as one image, or are drawn first and captured for later frames;
 * the remaining opaque things, the shadows and the remaining transparent things follow in that
 * order. rlgl queues vertices and applies state only when the queue is flushed, so each change of
 * matrix or depth state comes after a flush. The lists and camera fields are shared by the private
 * methods and hold good only within one Draw call.
 */
using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;
using RColor = Raylib_cs.Color;
using Texture = Dischetto.Engine.Texture;
using Camera = Dischetto.Engine.Camera;
using BlendMode = Dischetto.Engine.BlendMode;
using Material = Dischetto.Engine.Material;

namespace Dischetto.Desktop;

/// <summary>
/// Draws the engine's world with the engine's own camera matrices: opaque meshes front to back,
/// then soft shadows, then see-through things (meshes, text, trails) back to front.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Light travels from the upper left into the screen.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.45f, -0.6f, 1f));
    /// <summary>
    /// Static fields initialise in textual order, so LightDir must stay above this one, and this
    /// one above FrontLight.
    /// </summary>
    private static readonly Vector3 ToLight = -LightDir;
    /// <summary>
    /// Light reaching a face turned straight at -Z. LightDir normalises to (0.36, -0.48, 0.8), so
    /// this is 0.8, and Light divides by it to give such a face brightness 1.
    /// </summary>
    private static readonly float FrontLight = Vector3.Dot(-Vector3.UnitZ, ToLight);
    private const float Ambient = 0.42f;
    /// <summary>
    /// Vertex alpha, out of 255, of the shadow under a fully opaque object; DrawShadow scales it by
    /// the material's alpha.
    /// </summary>
    private const float ShadowAlpha = 95f;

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
    /// <summary>
    /// The lists are reused from frame to frame and only grow; the counts below tell how much of
    /// each is in use.
    /// </summary>
    private Item[] _opaque = new Item[256];
    private Item[] _transparent = new Item[256];
    private Item[] _shadows = new Item[64];
    private Item[] _cached = new Item[64];
    private int _opaqueCount, _transparentCount, _shadowCount, _cachedCount;
    private readonly Texture _roundShadow = MakeShadowTexture(round: true);
    private readonly Texture _squareShadow = MakeShadowTexture(round: false);
    /// <summary>
    /// Set at the start of Draw and read by Collect and the drawing methods; _clip takes world
    /// space straight to clip space.
    /// </summary>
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
        // Has to come before the IsSteady calls in the loop below.
        _background.BeginFrame();
        // the farthest any changing thing reaches: only what lies wholly behind it can be cached
        float movingFar = float.NegativeInfinity;
        var list = runtime.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Skipped renderers reach no list, so they are neither drawn nor counted and cast no
            // shadow.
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
                    // Everything that affects how the mesh appears goes in here, since a
                    // difference marks it as changed. Version catches a texture whose pixels
                    // changed while the reference stayed the same. The flags pack the mesh kind
                    // from bit 0, the blend mode from bit 4 and lit at bit 7.
                    look = new Look
                    {
                        world = model,
                        color = mat.color,
                        content = mat.mainTexture,
                        version = mat.mainTexture?.Version ?? 0,
                        flags = (int)mr.mesh | (int)mat.blend << 4 | (mat.lit ? 1 << 7 : 0),
                        size = r.sortingOrder,
                    };
                    // The shadow is drawn afresh every frame, even for a steady caster, so
                    // whatever is cached must lie behind the shadow as well.
                    if (mr.castShadow)
                    {
                        Add(ref _shadows, ref _shadowCount, item);
                        movingFar = Math.Max(movingFar, ShadowFar(mr));
                    }
                    break;
                }
                case TextMesh tm:
                    // Text that would leave no mark is dropped before it can count as a changing
                    // thing.
                    if (string.IsNullOrEmpty(tm.text) || tm.color.A == 0) continue;
                    item.kind = Kind.Text;
                    transparent = true;
                    // Size folds the sorting order into the character size: size 0.5 with order 2
                    // gives 20000.5, so a change in either shows up.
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
                    // A ribbon needs two points to make one segment; DrawTrail relies on this when
                    // it looks at a neighbouring point.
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
            // Things not asked about keep steady false, so the next line counts them as changing.
            if (cacheable) item.steady = _background.IsSteady(r, look, out item.stamp);
            // Uses the far side of the thing, its depth plus its reach, because a cached thing
            // must lie behind all of it.
            if (!item.steady) movingFar = Math.Max(movingFar, item.depth + item.reach);
            if (transparent) Add(ref _transparent, ref _transparentCount, item);
            else Add(ref _opaque, ref _opaqueCount, item);
        }
        LastDrawn = _opaqueCount + _transparentCount;
        _opaque.AsSpan(0, _opaqueCount).Sort(CompareOpaque);
        _transparent.AsSpan(0, _transparentCount).Sort(CompareTransparent);
        _shadows.AsSpan(0, _shadowCount).Sort(static (a, b) => a.serial.CompareTo(b.serial));
        // Runs after the loop because movingFar is final only once the whole list has been seen.
        // If the cache can't be used, the cached flags stay false and everything is drawn
        // directly.
        if (_background.Usable) ChooseCached(movingFar);
    }

    /// <summary>Marks the steady things wholly behind every changing one, when they cover enough to be worth it.</summary>
    private void ChooseCached(float movingFar)
    {
        // A plain sum: overlapping things are counted each in full, so it can exceed 1.
        float coverage = 0f;
        for (int i = 0; i < _opaqueCount; i++) coverage += Behind(ref _opaque[i], movingFar);
        for (int i = 0; i < _transparentCount; i++) coverage += Behind(ref _transparent[i], movingFar);
        // Too little would be saved, so the marks set by Behind are taken back and everything is
        // drawn directly.
        if (coverage < BackgroundCache.MinCoverage)
        {
            for (int i = 0; i < _opaqueCount; i++) _opaque[i].cached = false;
            for (int i = 0; i < _transparentCount; i++) _transparent[i].cached = false;
            return;
        }
        // Both lists are already sorted, so the cached list follows drawing order, opaque things
        // first.
        for (int i = 0; i < _opaqueCount; i++) if (_opaque[i].cached) Add(ref _cached, ref _cachedCount, _opaque[i]);
        for (int i = 0; i < _transparentCount; i++) if (_transparent[i].cached) Add(ref _cached, ref _cachedCount, _transparent[i]);

        static float Behind(ref Item item, float movingFar)
        {
            // Compares the near side of the thing. With depth 12, reach 0.5 and movingFar 11, 11.5
            // lies behind and is cached; at movingFar 11.5 it is not. With nothing changing,
            // movingFar is negative infinity and each steady thing qualifies.
            item.cached = item.steady && item.depth - item.reach > movingFar;
            return item.cached ? item.coverage : 0f;
        }
    }

    /// <summary>Half the depth a unit mesh spans along the camera's view once placed by the matrix.</summary>
    private float Reach(MeshKind mesh, in Matrix4x4 m)
    {
        var f = _camForward;
        // Half the thickness along the mesh's own z axis; flat meshes have none.
        float hz = mesh switch
        {
            MeshKind.Quad or MeshKind.Plane => 0f,
            MeshKind.Disc => MeshRenderer.DiscThickness * 0.5f,
            _ => 0.5f,
        };
        // Each matrix row is where one mesh axis ends up, so each term is that half axis measured
        // along the view. An unrotated cube of scale 2 seen along z gives 0 + 0 + 0.5 × 2 = 1.
        return 0.5f * MathF.Abs(m.M11 * f.X + m.M12 * f.Y + m.M13 * f.Z)
            + 0.5f * MathF.Abs(m.M21 * f.X + m.M22 * f.Y + m.M23 * f.Z)
            + hz * MathF.Abs(m.M31 * f.X + m.M32 * f.Y + m.M33 * f.Z);
    }

    /// <summary>The share of the window that the mesh's face (its x-y extent) can cover at most.</summary>
    private float Coverage(MeshKind mesh, in Matrix4x4 m)
    {
        _ = mesh;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        // The two low bits of k choose the corner: k = 1 is (0.5, -0.5) and k = 2 is (-0.5, 0.5).
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, 0f);
            var c = Vector4.Transform(new Vector4(Vector3.Transform(corner, m), 1f), _clip);
            if (c.W <= 1e-6f) return 1f; // reaches behind the camera: count it as filling the window
            // Clamping to the window's edges leaves a face wholly off one side with zero width or
            // height, and so no coverage.
            float x = Math.Clamp(c.X / c.W, -1f, 1f), y = Math.Clamp(c.Y / c.W, -1f, 1f);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        // Clip coordinates span 2 by 2, so a quarter of the area is the share: x from -0.5 to 0.5
        // over the full height gives 1 × 2 × 0.25 = 0.5.
        return (maxX - minX) * (maxY - minY) * 0.25f;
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
        // The casts rely on Collect having set kind from the renderer's actual type.
        switch (item.kind)
        {
            case Kind.Mesh: DrawMesh((MeshRenderer)item.renderer); break;
            case Kind.Text: DrawText((TextMesh)item.renderer); break;
            case Kind.Trail: DrawTrail((TrailRenderer)item.renderer, runtime.time.time); break;
        }
    }

    // ------------------------------------------------------------------ meshes

    private void DrawMesh(MeshRenderer mr)
    {
        var mat = mr.material;
        var mesh = Meshes.For(mr.mesh);
        var t = mr.transform;
        // moving bodies at their pose between the last two physics steps: smooth at any frame rate
        var model = t.drawnLocalToWorldMatrix;
        // Kept apart from the matrix because normals are turned by the rotation only, which leaves
        // their length unchanged.
        var rot = t.drawnRotation;
        // A negative determinant means the object is mirrored, for example by scale (-1, 1, 1).
        // That reverses the winding of its triangles, so EmitTriangles swaps two vertices to turn
        // it back.
        bool flip = model.GetDeterminant() < 0f;
        uint white = Rlgl.GetTextureIdDefault();
        uint texId = white;
        // Colour for the triangles drawn without the texture: the material's colour, multiplied by
        // the texture's average when there is one, so they match the textured part.
        var band = mat.color;
        if (mat.mainTexture is not null)
        {
            var g = _textures.Get(mat.mainTexture);
            // With no texture id the plain white default remains, and the mesh still appears in
            // its material colour.
            if (g.texture.Id != 0) texId = g.texture.Id;
            band = Multiply(mat.color, g.average);
        }
        // Faces turned away would be culled by OpenGL anyway: they are not sent at all. A matrix
        // without an inverse (a zero scale) sends everything, as before.
        var eye = Matrix4x4.Invert(model, out var toLocal) ? Vector4.Transform(_eye, toLocal) : Vector4.Zero;
        // The eye is moved into mesh space so each face can be tested before its vertices are
        // transformed.
        bool cull = eye != Vector4.Zero;
        bool additive = mat.blend == BlendMode.Additive;
        // Changing the blend mode flushes what is queued, so only this mesh is drawn additively.
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        // Vertices before texturedCount take the texture; the rest, if any, take the white texture
        // and the band colour.
        EmitTriangles(mesh, 0, mesh.texturedCount, model, rot, flip, mat.color, mat.lit, texId, cull, eye);
        if (mesh.texturedCount < mesh.Count) EmitTriangles(mesh, mesh.texturedCount, mesh.Count, model, rot, flip, band, mat.lit, white, cull, eye);
        if (additive) Raylib.EndBlendMode();
    }

    private static void EmitTriangles(MeshData mesh, int from, int to, in Matrix4x4 model, Quaternion rot, bool flip, EColor color, bool lit, uint texture, bool cull, in Vector4 eye)
    {
        RlglBatch.Begin(DrawMode.Triangles, texture);
        var pos = mesh.positions;
        var nrm = mesh.normals;
        var uv = mesh.uvs;
        // rlgl keeps the colour and texture coordinate until they change: only changes are sent, and
        // no coordinates at all into the plain 1×1 white texture
        bool uvs = texture != Rlgl.GetTextureIdDefault();
        // A packed colour is never negative, so -1 makes the first vertex send its colour.
        long sent = -1;
        // Stops at whole triangles; one or two leftover vertices are not sent.
        for (int i = from; i + 2 < to; i += 3)
        {
            if (cull && !mesh.Faces(i, eye)) continue;
            Vertex(i, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            if (flip)
            {
                Vertex(i + 2, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
                Vertex(i + 1, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            }
            else
            {
                Vertex(i + 1, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
                Vertex(i + 2, pos, nrm, uv, model, rot, color, lit, uvs, ref sent);
            }
        }
        Rlgl.End();
    }

    private static void Vertex(int i, Vector3[] pos, Vector3[] nrm, Vector2[] uv, in Matrix4x4 model, Quaternion rot, EColor color, bool lit, bool uvs, ref long sent)
    {
        var p = Vector3.Transform(pos[i], model);
        byte r = color.R, g = color.G, b = color.B;
        if (lit)
        {
            float k = Light(Vector3.Transform(nrm[i], rot));
            r = Scale(r, k);
            g = Scale(g, k);
            b = Scale(b, k);
        }
        // Packed in a long so that alpha in the top byte can't turn the value negative and be
        // mistaken for the starting -1.
        long rgba = r | (long)g << 8 | (long)b << 16 | (long)color.A << 24;
        if (rgba != sent)
        {
            Rlgl.Color4ub(r, g, b, color.A);
            sent = rgba;
        }
        // rlgl attaches the current colour and coordinate to a vertex when Vertex3f is called, so
        // both must come first.
        if (uvs) Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Brightness for a world normal: 1 for a face toward the camera, darker away from the light.</summary>
    internal static float Light(Vector3 n)
    {
        // Relative to a face toward -Z, which gives 1. The upper clamp lets faces turned nearer
        // the light reach 0.42 + 0.58 × 1.15 = 1.087, and faces turned away stop at 0.42.
        float d = Vector3.Dot(n, ToLight) / FrontLight;
        return Ambient + (1f - Ambient) * Math.Clamp(d, 0f, 1.15f);
    }

    private static byte Scale(byte c, float k)
    {
        // Rounds to nearest and caps, since k can exceed 1: 250 × 1.087 would give 271 and wrap
        // around in a byte.
        float v = c * k + 0.5f;
        return v >= 255f ? (byte)255 : (byte)v;
    }

    /// <summary>
    /// Channel by channel with the fraction dropped: 200 × 128 / 255 gives 100. Alpha comes from
    /// the first colour alone.
    /// </summary>
    private static EColor Multiply(EColor a, EColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), a.A);

    // ------------------------------------------------------------------ shadows

    /// <summary>Where an object's shadow lies: its centre and half its two sides.</summary>
    private static bool ShadowQuad(MeshRenderer mr, out Vector3 c, out Vector3 ax, out Vector3 ay)
    {
        var t = mr.transform;
        var pos = t.drawnPosition;
        var s = t.lossyScale;
        float depthHalf = mr.mesh switch
        {
            MeshKind.Disc => MeshRenderer.DiscThickness * 0.5f * MathF.Abs(s.Z),
            MeshKind.Quad or MeshKind.Plane => 0f,
            _ => 0.5f * MathF.Abs(s.Z),
        };
        // The pitch lies at z = 0; a shadow sits just behind the object's back, never behind the pitch.
        float z = Math.Min(pos.Z + depthHalf + 0.01f, -0.01f);
        // Nearer the camera than z = 0 counts as height, with 0.15 added so that even an object on
        // the pitch has some offset.
        float height = Math.Max(0f, -pos.Z) + 0.15f;
        // Dividing by Z gives the sideways drift per unit of depth, (0.45, -0.6). At pos.Z = -1
        // the height is 1.15 and the factor 0.5025, so the shadow moves by about (0.23, -0.30).
        var offset = new Vector2(LightDir.X, LightDir.Y) / LightDir.Z * (0.1f + 0.35f * height);
        bool round = mr.mesh is MeshKind.Disc or MeshKind.Sphere;
        // A disc takes its X scale for both sides; a sphere takes the larger of X and Y.
        float w = MathF.Abs(s.X), h = round ? MathF.Abs(s.X) : MathF.Abs(s.Y);
        if (mr.mesh == MeshKind.Sphere) h = w = Math.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        // Room for the soft edge: a 1 by 2 box grows by 0.26 on both sides, to 1.26 by 2.26.
        float grow = 0.18f * Math.Min(w, h) + 0.08f;
        w += grow;
        h += grow;
        var drawnRot = t.drawnRotation;
        // The turn about z alone, read from the quaternion: with Z and W both 0.7071, atan2 gives
        // 45 degrees and doubling gives 90. Round shadows look alike at any angle and skip it.
        float angle = round ? 0f : 2f * MathF.Atan2(drawnRot.Z, drawnRot.W);
        c = new Vector3(pos.X + offset.X, pos.Y + offset.Y, z);
        ax = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (w * 0.5f);
        ay = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f) * (h * 0.5f);
        return round;
    }

    /// <summary>How far from the camera the object's shadow reaches.</summary>
    private float ShadowFar(MeshRenderer mr)
    {
        ShadowQuad(mr, out var c, out var ax, out var ay);
        var f = _camForward;
        // Adding the size of both half sides along the view gives the depth of the farthest
        // corner, whichever one that is.
        return Vector3.Transform(c, _view).Z + MathF.Abs(Vector3.Dot(ax, f)) + MathF.Abs(Vector3.Dot(ay, f));
    }

    /// <summary>A soft dark patch behind the object on the pitch, pushed away from the light.</summary>
    private void DrawShadow(MeshRenderer mr)
    {
        bool round = ShadowQuad(mr, out var c, out var ax, out var ay);
        var g = _textures.Get(round ? _roundShadow : _squareShadow);
        var a = mr.material.color.A / 255f;
        // Fades with the object: material alpha 128 gives 95 × 128 / 255, cut to 47.
        byte alpha = (byte)(ShadowAlpha * a);
        RlglBatch.Begin(DrawMode.Triangles, g.texture.Id);
        Rlgl.Color4ub(0, 0, 0, alpha);
        var tl = c - ax + ay; var tr = c + ax + ay; var br = c + ax - ay; var bl = c - ax - ay;
        // counter-clockwise as seen from the camera
        V(tl, 0, 0); V(bl, 0, 1); V(br, 1, 1);
        V(tl, 0, 0); V(br, 1, 1); V(tr, 1, 0);
        Rlgl.End();

        static void V(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private static Texture MakeShadowTexture(bool round)
    {
        const int n = 64;
        var tex = new Texture(round ? "shadow-round" : "shadow-square", n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1, so the 64 columns run from -0.984 to 0.984 and the
                // pattern is symmetric.
                float fx = (x + 0.5f) / n * 2f - 1f, fy = (y + 0.5f) / n * 2f - 1f;
                // Distance from the centre for a round patch, or the larger of the two offsets for
                // a square one, which makes the fade follow the edges.
                float d = round ? MathF.Sqrt(fx * fx + fy * fy) : MathF.Max(MathF.Abs(fx), MathF.Abs(fy));
                // solid in the middle, fading over the outer part
                float a = 1f - MathUtil.SmoothStep01((d - 0.55f) / 0.45f);
                // Only alpha carries the shape; DrawShadow supplies the black as vertex colour.
                tex[x, y] = new EColor(255, 255, 255, (byte)(255 * Math.Clamp(a, 0f, 1f)));
            }
        }
        return tex;
    }

    // ------------------------------------------------------------------ text and trails

    private void DrawText(TextMesh tm)
    {
        var font = tm.bold ? _fonts.bold : _fonts.regular;
        // World units for each unit of font measure, so a line of BaseSize comes out characterSize
        // times the Y scale high.
        float unit = tm.characterSize * MathF.Abs(tm.transform.lossyScale.Y) / font.BaseSize;
        // Written as a negated comparison so that NaN is rejected along with zero.
        if (!(unit > 0f) || !float.IsFinite(unit)) return;
        string text = tm.text;
        float width = 0f;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            // Measures at each line start and keeps the widest. "AB\nC" has starts at 0 and 3, so
            // two lines.
            if (i == 0 || text[i - 1] == '\n')
            {
                width = Math.Max(width, font.LineWidth(text, i));
                if (i > 0) lines++;
            }
        }
        float height = lines * font.BaseSize;
        var (ax, ay) = Anchor(tm.anchor);
        // Uses the camera's axes instead of the object's rotation, so text always faces the
        // viewer.
        var right = _camRight * unit;
        var down = -_camUp * unit;
        // Steps back from the anchor to the block's top-left corner: with width 40 and a centred
        // anchor, 20 font units to the left.
        var origin = tm.transform.drawnPosition - right * (width * ax) - down * (height * ay);
        var c = tm.color;
        font.Emit(text, origin, right, down, ax, width, new RColor(c.R, c.G, c.B, c.A));
    }

    /// <summary>Where the anchor sits in the text block: (0, 0) top-left to (1, 1) bottom-right.</summary>
    internal static (float x, float y) Anchor(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        TextAnchor.LowerRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    private void DrawTrail(TrailRenderer tr, float now)
    {
        int n = tr.pointCount;
        // The floor keeps the age division below from dividing by zero.
        float life = tr.time > 1e-4f ? tr.time : 1e-4f;
        var c = tr.color;
        RlglBatch.Begin(DrawMode.Triangles, Rlgl.GetTextureIdDefault());
        Vector3 prevL = default, prevR = default;
        byte prevA = 0;
        for (int i = 0; i < n; i++)
        {
            var p = tr.GetPoint(i);
            // Heads for the next point, and at the last point reuses the direction from the one
            // before.
            var dir = i + 1 < n ? tr.GetPoint(i + 1) - p : p - tr.GetPoint(i - 1);
            var side = Vector3.Cross(dir, _camForward);
            float len = side.Length();
            // The cross product vanishes when two points coincide or the trail runs along the
            // view; the camera's right then gives a usable side.
            side = len > 1e-6f ? side / len : _camRight;
            // 0 at a fresh point and 1 at the end of its life. At 0.25, a width going from 0.4 to
            // 0 is 0.3, and alpha 255 becomes 191.
            float f = Math.Clamp(tr.GetPointAge(i, now) / life, 0f, 1f);
            float w = tr.startWidth + (tr.endWidth - tr.startWidth) * f;
            byte a = (byte)(c.A * (1f - f));
            var l = p + side * (w * 0.5f);
            var r = p - side * (w * 0.5f);
            // The first point only stores its two edges; each later one joins its edges to the
            // stored pair.
            if (i > 0)
            {
                // both windings: a ribbon may turn either face to the camera
                V(prevL, c, prevA); V(prevR, c, prevA); V(r, c, a);
                V(prevL, c, prevA); V(r, c, a); V(l, c, a);
                V(prevL, c, prevA); V(r, c, a); V(prevR, c, prevA);
                V(prevL, c, prevA); V(l, c, a); V(r, c, a);
            }
            prevL = l; prevR = r; prevA = a;
        }
        Rlgl.End();

        static void V(Vector3 p, EColor c, byte a)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, a);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    // ------------------------------------------------------------------ development overlay

    private static void DrawOverlay(Runtime runtime)
    {
        // Flushes the scene while depth testing is on; the flush after the lines then draws them
        // with it off, so they show through everything.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        RlglBatch.Begin(DrawMode.Lines, Rlgl.GetTextureIdDefault());
        var cols = runtime.physics.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var col = cols[i];
            // Colliders that aren't live are left out, and a live one of another shape than the
            // three below draws nothing.
            if (!col.isLive) continue;
            var c = col.isTrigger ? new EColor(255, 200, 40) : new EColor(80, 255, 120);
            var p = col.transform.position;
            switch (col)
            {
                case DiscCollider d: Circle(p, d.WorldRadius, c); break;
                case SphereCollider s: Circle(p, s.WorldRadius, c); break;
                case BoxCollider b:
                {
                    // Half sides turned by the rotation give the four corners; only the x-y
                    // outline is drawn, not the depth.
                    var half = b.WorldSize * 0.5f;
                    var rot = col.transform.rotation;
                    var ax = Vector3.Transform(new Vector3(half.X, 0, 0), rot);
                    var ay = Vector3.Transform(new Vector3(0, half.Y, 0), rot);
                    Line(p - ax - ay, p + ax - ay, c); Line(p + ax - ay, p + ax + ay, c);
                    Line(p + ax + ay, p - ax + ay, c); Line(p - ax + ay, p - ax - ay, c);
                    break;
                }
            }
        }
        var lines = DebugDraw.Lines;
        for (int i = 0; i < lines.Count; i++) Line(lines[i].from, lines[i].to, lines[i].color);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        static void Circle(Vector3 p, float r, EColor c)
        {
            const int n = 32;
            for (int k = 0; k < n; k++)
            {
                // The last segment ends at a full turn, which closes the circle.
                float a0 = k * MathF.Tau / n, a1 = (k + 1) * MathF.Tau / n;
                Line(p + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * r, p + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * r, c);
            }
        }

        static void Line(Vector3 a, Vector3 b, EColor c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
    }

    /// <summary>
    /// Releases only the background cache made here; the texture cache and fonts came in through
    /// the constructor and are left alone.
    /// </summary>
    public void Dispose() => _background.Dispose();
}
