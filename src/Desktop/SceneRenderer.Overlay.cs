/*
 * Draws live colliders and the frame's debug lines on top of the scene, as one rlgl line batch
 * with the depth test off. Outlines are flat, in the x-y plane at the collider's own z, and every
 * shape is reduced to calls of the local Line function, which only works between Begin and End.
 */
using Dischetto.Engine;
using Raylib_cs;
using EColor = Dischetto.Engine.Color;

namespace Dischetto.Desktop;

// The development overlay: collider outlines and the lines drawn for the frame.
internal sealed partial class SceneRenderer
{
    private static void DrawOverlay(Runtime runtime)
    {
        // Vertices already queued must be drawn while the depth test is still on, since the switch
        // takes effect at once.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        RlglBatch.Begin(DrawMode.Lines, Rlgl.GetTextureIdDefault());
        var cols = runtime.Physics.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            var col = cols[i];
            if (!col.isLive) continue;
            var c = col.isTrigger ? new EColor(255, 200, 40) : new EColor(80, 255, 120);
            var p = col.transform.position;
            switch (col)
            {
                case DiscCollider d: Circle(p, d.WorldRadius, c); break;
                case SphereCollider s: Circle(p, s.WorldRadius, c); break;
                case BoxCollider b:
                    {
                        // A 2 by 1 box without rotation gives ax = (1, 0, 0) and ay = (0, 0.5, 0),
                        // so the first edge runs from (-1, -0.5) to (1, -0.5).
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
        // Flushes the lines before the depth test returns; otherwise the scene could hide them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        static void Circle(Vector3 p, float r, EColor c)
        {
            const int n = 32;
            for (int k = 0; k < n; k++)
            {
                // Steps of 11.25 degrees; the last one ends at a full turn and closes the circle.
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
}
