/*
 * Builds a strip of quads across the view between neighbouring trail points, sent vertex by vertex
 * to rlgl, using the camera axes that Draw sets before Collect and DrawItem run.
 */
using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;

namespace Dischetto.Desktop;

// Trails: a ribbon through the trail's points, thinning and fading with their age.
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Needs at least two points, which Collect ensures; with one, the direction below would ask
    /// for point -1.
    /// </summary>
    private void DrawTrail(TrailRenderer tr, float now)
    {
        int n = tr.pointCount;
        float life = tr.time > 1e-4f ? tr.time : 1e-4f;
        var c = tr.color;
        RlglBatch.Begin(DrawMode.Triangles, Rlgl.GetTextureIdDefault());
        Vector3 prevL = default, prevR = default;
        byte prevA = 0;
        for (int i = 0; i < n; i++)
        {
            var p = tr.GetPoint(i);
            // The last point has no next one, so it reuses the segment leading to it.
            var dir = i + 1 < n ? tr.GetPoint(i + 1) - p : p - tr.GetPoint(i - 1);
            var side = Vector3.Cross(dir, _camForward);
            float len = side.Length();
            // Coinciding points or a segment along the view give no usable cross product; dividing
            // by its length would spoil the vertices.
            side = len > 1e-6f ? side / len : _camRight;
            float f = Math.Clamp(tr.GetPointAge(i, now) / life, 0f, 1f);
            // At f = 0.25, widths 0.4 to 0 give 0.3, and alpha 200 gives 150.
            float w = tr.startWidth + (tr.endWidth - tr.startWidth) * f;
            byte a = (byte)(c.A * (1f - f));
            var l = p + side * (w * 0.5f);
            var r = p - side * (w * 0.5f);
            // The first point only sets the starting edge, so n points make n - 1 quads.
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
            // rlgl gives a vertex the colour current when it is sent, so colour goes first.
            Rlgl.Color4ub(c.R, c.G, c.B, a);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
