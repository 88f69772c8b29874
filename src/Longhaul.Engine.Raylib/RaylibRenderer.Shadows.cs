using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    private uint shadowFbo, shadowDepthTexture;
    private int shadowSize;
    private Matrix4x4 shadowMatrix = Matrix4x4.Identity;
    /// <summary>On, strength, texel offset, depth bias.</summary>
    private Vector4 shadowParams;

    /// <summary>Shadow casters grouped by mesh (materials do not matter to depth).</summary>
    private void RenderShadows(Camera main)
    {
        shadowParams = default;
        var q = ctx.Render.Quality;
        int res = q.ShadowResolution;
        Light? sun = ctx.Render.Settings.Sun;
        if (sun is null || !sun.IsActiveAndEnabled)
        {
            sun = null;
            var lights = ctx.Render.Lights;
            for (int i = 0; i < lights.Count; i++)
            {
                if (lights[i].Type == LightType.Directional && lights[i].Enabled) { sun = lights[i]; break; }
            }
        }
        if (res <= 0 || sun is null || sun.Shadows == LightShadows.None || sun.Intensity <= 0) return;
        if (!EnsureShadowTarget(res)) return;

        float distance = Math.Max(5f, q.ShadowDistance);
        float radius = distance * 0.5f;
        var ct = main.Transform;
        var centre = ViewMath.Mirror(ct.Position + ct.Forward * radius);
        var dir = ViewMath.Mirror(sun.Transform.Forward);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var v0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(centre, v0);
        // Snap to whole texels so the shadow edges hold still as the camera moves.
        float texel = 2f * radius / res;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        var view = v0 * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z - 2f * radius);
        var proj = ViewMath.Ortho(radius, radius, 0f, 4f * radius);
        var lightVp = view * proj;
        frustum.Set(ViewMath.EngineViewProj(lightVp));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, res, res);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(depthProgram.Shader.Id);
        GpuProgram.Set(depthProgram.ViewProj, &lightVp, 1);

        var regs = ctx.Render.Renderers;
        int mask = sun.CullingMask;
        int n = 0;
        for (int i = 0; i < regs.Count; i++)
        {
            var r = regs[i];
            if (!r.Enabled || r.ShadowCasting == ShadowCastingMode.Off) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || r.SharedMaterials.Length == 0) continue;
            var mat = r.SharedMaterials[0];
            if (mat is null || MaterialOf(mat).Transparent) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) continue;
            var gm = MeshOf(mesh);
            if (gm.Chunks.Length == 0) continue;
            if (n == items.Length) Grow();
            ref var it = ref items[n];
            var world = r.Transform.LocalToWorldMatrix;
            it.Mesh = gm;
            it.Model = ViewMath.ModelToGl(world);
            it.Mirrored = world.GetDeterminant() < 0;
            keys[n] = ((ulong)(gm.Id & 0xFFFFFF) << 1) | (it.Mirrored ? 1UL : 0);
            order[n] = n;
            n++;
        }
        Array.Sort(keys, order, 0, n);
        int s = 0;
        int cull = 0;
        Rlgl.SetCullFace(0);
        while (s < n)
        {
            ref var a = ref items[order[s]];
            int e = s + 1;
            while (e < n && e - s < GlslSources.MaxInstances && ReferenceEquals(items[order[e]].Mesh, a.Mesh) && items[order[e]].Mirrored == a.Mirrored) e++;
            int want = a.Mirrored ? 1 : 0;
            if (want != cull) { Rlgl.SetCullFace(want); cull = want; }
            for (int k = s; k < e; k++) instanceScratch[k - s] = items[order[k]].Model;
            fixed (Matrix4x4* m = instanceScratch) GpuProgram.Set(depthProgram.Model, m, e - s);
            DrawMeshChunks(a.Mesh, e - s);
            s = e;
        }
        for (int i = 0; i < n; i++) items[i] = default;
        Rlgl.DisableFramebuffer();
        RestoreState(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        shadowMatrix = lightVp * bias;
        float strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        shadowParams = new Vector4(1f, strength, 1f / res, 3f * texel / (4f * radius));
    }

    private bool EnsureShadowTarget(int res)
    {
        if (shadowFbo != 0 && shadowSize == res) return true;
        if (shadowSize == -1) return false;
        ReleaseShadows();
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepthTexture = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            ctx.Log.Warning("The shadow map frame buffer is not complete; shadows are off.");
            ReleaseShadows();
            shadowSize = -1;
            return false;
        }
        Rlgl.TextureParameters(shadowDepthTexture, 0x2802, 0x812F);
        Rlgl.TextureParameters(shadowDepthTexture, 0x2803, 0x812F);
        shadowSize = res;
        return true;
    }

    private void ReleaseShadows()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepthTexture != 0) Rlgl.UnloadTexture(shadowDepthTexture);
        shadowFbo = shadowDepthTexture = 0;
    }
}
