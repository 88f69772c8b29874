/*
 * Draws one camera's view of the scene. DrawCamera derives viewport and matrices, and DrawView
 * stores them in the view fields, gathers lamps, then collects visible items, whose lamp masks
 * refer to the slots just filled. Opaque items are sorted, batched and drawn instanced, projectors
 * multiply over them, and transparent items follow from far to near. The item, key and batch
 * arrays are reused by each view, so one view must finish before the next starts. A new passStamp
 * per view makes every program take its view-wide uniforms again on first use.
 */
using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// One material of one mesh, or of one run of a clustered mesh's cells. A renderer with three
    /// materials gives three items for the same geometry.
    /// </summary>
    private struct DrawItem
    {
        public GpuMesh Mesh;
        public MaterialData Mat;
        public int Program;
        /// <summary>
        /// Transform in OpenGL's frame, as the programs take it; World below is the same transform
        /// in the engine's frame, for testing cell boxes.
        /// </summary>
        public Matrix4x4 Model;
        public Bounds Bounds;
        public float Distance;
        public bool Mirrored;
        /// <summary>
        /// Bit i stands for slot i of the light arrays, so the mask means something only within the
        /// view that made it.
        /// </summary>
        public int LightMask;
        public int Layer;
        /// <summary>Index range of a clustered mesh's visible cells; Count 0 draws it all.</summary>
        public int First, Count;
        public Matrix4x4 World;
    }

    /// <summary>
    /// A run of instances drawn by one call. Start and Count address `order`, not `items`.
    /// </summary>
    private struct Batch
    {
        public int Start, Count;
        /// <summary>
        /// Union of the instances' masks, since one draw has one lamp list.
        /// </summary>
        public int LightMask;
    }

    /// <summary>
    /// Items stay where Collect put them; sorting moves the keys and the indices in `order`, not
    /// these large structs. The three arrays share one length and grow together.
    /// </summary>
    private DrawItem[] items = new DrawItem[1024];
    private ulong[] keys = new ulong[1024];
    private int[] order = new int[1024];
    private Batch[] batches = new Batch[512];
    private ulong[] batchKeys = new ulong[512];
    private int[] batchOrder = new int[512];
    /// <summary>
    /// Model matrices of the batch being drawn, side by side for the upload; MakeBatches' instance
    /// limit keeps a batch within it.
    /// </summary>
    private readonly Matrix4x4[] instanceScratch = new Matrix4x4[GlslSources.MaxInstances];

    // Per-view light set, in OpenGL's frame for the programs and in the engine's for masks.
    private readonly Vector4[] lightPos = new Vector4[GlslSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[GlslSources.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[GlslSources.MaxLights];
    /// <summary>
    /// Position and range in the engine's frame, where item boxes live; LightMaskFor tests against
    /// these.
    /// </summary>
    private readonly Vector4[] lightSphere = new Vector4[GlslSources.MaxLights];
    /// <summary>Spot lamps: axis in the engine's frame and the cosine and sine of the half angle (cosine 0 for a point lamp).</summary>
    private readonly Vector3[] lightAxis = new Vector3[GlslSources.MaxLights];
    private readonly Vector2[] lightCone = new Vector2[GlslSources.MaxLights];
    private readonly int[] lightLayers = new int[GlslSources.MaxLights];
    /// <summary>
    /// Distance from the camera to the edge of the lamp's range, kept to choose which lamp gives
    /// way when the slots are full.
    /// </summary>
    private readonly float[] lightScore = new float[GlslSources.MaxLights];
    private int lightCount;
    private Vector3 sunDir, sunColor;
    /// <summary>
    /// Planes in the engine's frame, for testing item boxes and lamps before anything is drawn.
    /// </summary>
    private Frustum frustum;
    private Matrix4x4 viewProj;
    private Vector3 viewPosGl;
    private float viewFar;
    private float viewFov, viewOrthoSize, minPixels;
    private bool viewOrtho, viewShadows = true;
    private int viewPixels;

    /// <summary>
    /// The camera's rectangle is in fractions of the target: X 0.5 and Z 0.5 on a target 1280 wide
    /// give vx 640 and vw 640. Width and height are at least 1 pixel, so the aspect ratio never
    /// divides by zero.
    /// </summary>
    private void DrawCamera(Camera camera, int targetW, int targetH)
    {
        var r = camera.Rect;
        int vx = (int)MathF.Round(Math.Clamp(r.X, 0, 1) * targetW);
        int vy = (int)MathF.Round(Math.Clamp(r.Y, 0, 1) * targetH);
        int vw = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Z, 0, 1) * targetW));
        int vh = Math.Max(1, (int)MathF.Round(Math.Clamp(r.W, 0, 1) * targetH));
        var t = camera.Transform;
        float far = camera.FarClipPlane * ctx.Render.Quality.DrawDistanceScale;
        // A perspective projection breaks down with the near plane at 0, hence the floor; the far
        // plane is likewise kept beyond it in the perspective case.
        float near = Math.Max(0.01f, camera.NearClipPlane);
        var view = ViewMath.View(t.Position, t.Rotation);
        var proj = camera.Orthographic
            ? ViewMath.Ortho(camera.OrthographicSize * vw / (float)vh, camera.OrthographicSize, near, far)
            : ViewMath.Perspective(camera.FieldOfView, vw / (float)vh, near, Math.Max(far, near + 0.01f));
        // Both matrices are built by now, so a field of view changed in OnPreRender shows in a
        // later view, while clear flags and culling mask are read afterwards and count at once.
        NotifyCamera(camera, CallbackMask.PreRender);
        DrawView(camera, view, proj, t.Position, vx, vy, vw, vh, targetW, targetH);
        NotifyCamera(camera, CallbackMask.PostRender);
    }

    /// <summary>
    /// Reused for each notification to avoid a new list per camera.
    /// </summary>
    private readonly List<Behaviour> cameraBehaviours = new(8);

    /// <summary>OnPreRender and OnPostRender on the camera's object, for the behaviours that have them.</summary>
    private void NotifyCamera(Camera camera, CallbackMask which)
    {
        camera.GameObject.GetComponents(cameraBehaviours);
        for (int i = 0; i < cameraBehaviours.Count; i++)
        {
            var b = cameraBehaviours[i];
            // Asked right before the call, so a behaviour switched off by an earlier one's
            // callback is skipped.
            if (b.IsActiveAndEnabled) ctx.Behaviours.Call(b, which);
        }
        // Drops the references, so the list keeps no behaviour alive between views.
        cameraBehaviours.Clear();
    }

    /// <summary>
    /// Draws the view with the given matrices into a pixel rectangle of the current target. The
    /// view fields set here are read by the methods below, so their order matters: frustum, then
    /// lamps, then items, then batches.
    /// </summary>
    private void DrawView(Camera camera, in Matrix4x4 view, in Matrix4x4 proj, Vector3 position, int vx, int vy, int vw, int vh, int targetW, int targetH)
    {
        // Geometry waiting in Raylib's own batch has to go out under the state it was queued with,
        // before viewport and depth settings change.
        Rlgl.DrawRenderBatchActive();
        // Programs carry the stamp of the view they were last set up for; a new one makes
        // DrawBatches call SetFrameUniforms again.
        passStamp++;
        Rlgl.Viewport(vx, vy, vw, vh);
        // Clearing ignores the viewport but obeys the scissor, so this confines it to the camera's
        // rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        Clear(camera);
        Rlgl.DisableScissorTest();

        viewProj = view * proj;
        viewPosGl = ViewMath.Mirror(position);
        viewFar = camera.FarClipPlane * ctx.Render.Quality.DrawDistanceScale;
        // The matrix is for OpenGL's mirrored frame, the boxes and lamps are not, so it is
        // converted back before the planes are taken.
        frustum.Set(ViewMath.EngineViewProj(viewProj));
        // Specks are left out: the projection's vertical scale gives the field of view (or the size of an orthographic view).
        bool ortho = proj.M44 != 0f;
        // A scale of 1 gives 2 * atan(1) = 90 degrees, or an orthographic size of 1; a scale of
        // 0.1 gives a size of 10. The floor keeps the divisions finite.
        float scale = Math.Max(1e-6f, proj.M22);
        viewFov = 2f * MathF.Atan(1f / scale) * 180f / MathF.PI;
        viewOrthoSize = 1f / scale;
        // M44 is 0 in a perspective matrix and 1 in an orthographic one, which tells which of the
        // two sizes above applies.
        viewOrtho = ortho;
        viewPixels = vh;
        minPixels = Math.Max(0f, camera.MinimumPixelSize);
        viewShadows = camera.ReceiveShadows;
        // Needs the frustum set above and must run before Collect, which gives each item the mask
        // of these lamps.
        CollectLights(position);
        int count = Collect(camera, position);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        BindPassTextures();

        // Opaque: grouped by program, material and mesh into instanced batches, nearest batches first.
        int opaque = 0;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (it.Mat.Transparent) continue;
            // Distance as 16 bits of the far plane's: halfway gives 32767, and anything beyond the
            // far plane stays at 65535.
            ulong depth = (ulong)Math.Clamp(it.Distance / Math.Max(1f, viewFar) * 65535f, 0, 65535);
            // Instances lit by the same lamps sort together: a batch loops over the lamps of all its instances.
            keys[opaque] = ((ulong)(uint)Math.Clamp(it.Mat.Queue, 0, 4095) << 52) | ((ulong)(uint)it.Program << 48) | ((ulong)(it.Mat.Id & 0xFFFF) << 32)
                | ((ulong)(it.Mesh.Id & 0xFFFF) << 16) | ((ulong)(it.LightMask & 0xFF) << 8) | (it.Mirrored ? 0x80UL : 0) | (depth >> 9);
            order[opaque++] = i;
        }
        Array.Sort(keys, order, 0, opaque);
        int nb = MakeBatches(0, opaque);
        for (int b = 0; b < nb; b++)
        {
            ref var bt = ref batches[b];
            ref var first = ref items[order[bt.Start]];
            float d = first.Distance;
            // The first instance need not be the nearest, since lamps and facing sort ahead of
            // depth.
            for (int k = 1; k < bt.Count; k++) d = Math.Min(d, items[order[bt.Start + k]].Distance);
            ulong depth = (ulong)Math.Clamp(d / Math.Max(1f, viewFar) * 65535f, 0, 65535);
            // Depth stands directly below queue and program here, so near batches fill the depth
            // buffer early and hidden pixels behind them fail the test. The batch number in the
            // low bits settles ties, as Array.Sort is not stable.
            batchKeys[b] = ((ulong)(uint)Math.Clamp(first.Mat.Queue, 0, 4095) << 52) | ((ulong)(uint)first.Program << 48) | (depth << 16) | (ulong)(uint)(b & 0xFFFF);
            batchOrder[b] = b;
        }
        Array.Sort(batchKeys, batchOrder, 0, nb);
        Rlgl.DisableColorBlend();
        DrawBatches(nb, false);

        // Comes after the opaque surfaces, whose depth it relies on, and before the transparent
        // ones, which take no projected marks.
        DrawProjectors(camera, count);

        // Transparent: farthest first, one by one unless neighbours share mesh and material.
        int transparent = 0;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (!it.Mat.Transparent) continue;
            // Turned round so that the farthest item has the smallest key: 0 at the far plane,
            // 65535 at the camera.
            ulong depth = 65535UL - (ulong)Math.Clamp(it.Distance / Math.Max(1f, viewFar) * 65535f, 0, 65535);
            // Depth ranks right below the queue, as blending needs the order more than it needs
            // few program changes. The item's index in the low bits keeps equal depths in
            // collection order from frame to frame.
            keys[transparent] = ((ulong)(uint)Math.Clamp(it.Mat.Queue, 0, 4095) << 52) | (depth << 32) | (ulong)(uint)i;
            order[transparent++] = i;
        }
        if (transparent > 0)
        {
            Array.Sort(keys, order, 0, transparent);
            nb = MakeBatches(0, transparent);
            // The batches already lie in drawing order; sorting them as above would undo far to
            // near.
            for (int b = 0; b < nb; b++) batchOrder[b] = b;
            Rlgl.EnableColorBlend();
            // Depth is still tested, so solid things hide these surfaces, but not written, so one
            // pane does not cut out another.
            Rlgl.DisableDepthMask();
            DrawBatches(nb, true);
            // The mask also governs clearing: left off, the next view's depth clear would do
            // nothing.
            Rlgl.EnableDepthMask();
        }

        // Lets go of meshes and materials, which the reused array would otherwise keep alive.
        for (int i = 0; i < count; i++) items[i] = default;
        RestoreState(targetW, targetH);
    }

    /// <summary>
    /// Each projector multiplies its texture into the opaque surfaces its frustum reaches (blob
    /// shadows, marks on the ground), drawing those surfaces again at the same depth.
    /// </summary>
    private void DrawProjectors(Camera camera, int count)
    {
        var projectors = ctx.Render.Projectors;
        if (projectors.Count == 0) return;
        // The projectors' time is taken out of the pass being measured and booked separately, then
        // that pass resumes. A negative value means none is being measured.
        int outer = passProfile.Current;
        if (outer >= 0) { passProfile.End(outer); passProfile.Begin(PassProfile.Projector); }
        DrawProjectorsCore(camera, count);
        if (outer >= 0) { passProfile.End(PassProfile.Projector); passProfile.Begin(outer); }
    }

    /// <summary>
    /// Walks the items Collect left in `items`. The opaque sort changed only `order`, so indices 0
    /// to count - 1 still cover the whole view.
    /// </summary>
    private void DrawProjectorsCore(Camera camera, int count)
    {
        var projectors = ctx.Render.Projectors;
        var p = projectorProgram;
        // Raylib flushes its own batch (and unbinds programs) when the blend mode changes: set it first.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        Rlgl.EnableShader(p.Shader.Id);
        var vp = viewProj;
        GpuProgram.Set(p.ViewProj, &vp, 1);
        GpuProgram.Set(p.MainTex, 0);
        GpuProgram.Set(p.DepthBias, 0.0004f);
        // The surfaces are in the depth buffer already; this only multiplies colour over them.
        Rlgl.DisableDepthMask();
        for (int j = 0; j < projectors.Count; j++)
        {
            var pr = projectors[j];
            if (!pr.Enabled || pr.Material is null) continue;
            var t = pr.Transform;
            var view = ViewMath.View(t.Position, t.Rotation);
            // Keeps 0 < near < far whatever the projector holds, as equal planes would divide by
            // zero in the projection.
            float near = Math.Max(0.01f, pr.NearClipPlane), far = Math.Max(near + 0.01f, pr.FarClipPlane);
            var proj = pr.Orthographic
                ? ViewMath.Ortho(pr.OrthographicSize * pr.AspectRatio, pr.OrthographicSize, near, far)
                : ViewMath.Perspective(pr.FieldOfView, Math.Max(0.01f, pr.AspectRatio), near, far);
            var pvp = view * proj;
            var reach = new Frustum();
            reach.Set(ViewMath.EngineViewProj(pvp));
            // Takes clip space's -1..1 to the texture's 0..1: -1 * 0.5 + 0.5 = 0 and 1 * 0.5 + 0.5
            // = 1. With row vectors the leftmost matrix applies first, so scale and shift follow
            // the projection.
            var m = pvp * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            GpuProgram.Set(p.ShadowMatrix, &m, 1);
            var mat = pr.Material;
            var tex = mat.GetTexture("_ShadowTex") ?? mat.MainTexture;
            GpuProgram.Set(p.Color, (mat.HasColor("_Color") ? mat.Color : Engine.Color.White).ToVector4());
            Bind(0, textures.Resolve(tex));
            for (int i = 0; i < count; i++)
            {
                ref var it = ref items[i];
                if (it.Mat.Transparent || !reach.Intersects(it.Bounds)) continue;
                // A set bit leaves the layer out, the reverse of a camera's CullingMask.
                if ((pr.IgnoreLayers & (1 << it.Layer)) != 0) continue;
                Rlgl.SetCullFace(it.Mirrored ? 1 : 0);
                var model = it.Model;
                GpuProgram.Set(p.Model, &model, 1);
                var clusters = it.Mesh.Clusters;
                // Without cells, or with Count 0, the item stands for the whole mesh and is drawn
                // in full.
                if (clusters is null || it.Count <= 0)
                {
                    DrawMeshChunks(it.Mesh, 1);
                    continue;
                }
                // Only the cells of the view's range that the projector reaches.
                int end = it.First + it.Count;
                for (int c = 0; c < it.Mesh.ClusterCount; c++)
                {
                    ref var cl = ref clusters[c];
                    // Cells outside this item's run are skipped: they are out of view or belong to
                    // another item of the same mesh, and drawing them for both would multiply the
                    // mark in twice.
                    if (cl.First < it.First || cl.First >= end || !reach.Intersects(WorldBounds(cl.Bounds, it.World))) continue;
                    DrawMeshChunks(it.Mesh, 1, cl.First, cl.Count);
                }
            }
        }
        // Puts back depth writes, blend mode and culling for the transparent pass that follows.
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// Relies on the scissor set by DrawView. Clear flags not listed in the switch leave both
    /// colour and depth as they are.
    /// </summary>
    private void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                var sky = ctx.Render.Settings.Skybox;
                // A skybox camera clears to the sky's tint when the material has one, otherwise to
                // its colour, and without a sky material to the camera's background.
                if (camera.ClearFlags == CameraClearFlags.Skybox && sky is not null && sky.HasColor("_SkyTint")) c = sky.GetColor("_SkyTint");
                else if (camera.ClearFlags == CameraClearFlags.Skybox && sky is not null) c = sky.Color;
                var c32 = c.ToColor32();
                Rlgl.ClearColor(c32.R, c32.G, c32.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; with colour writes masked
                // off the picture so far survives and only depth is reset.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>Raylib's own drawing state again, with the viewport over the whole target.</summary>
    private void RestoreState(int targetW, int targetH)
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Runs downward over the five units the passes bind. Unit 4 held the cube map, a separate
        // binding point, so that is released as well.
        for (int u = 4; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
            if (u == 4) Rlgl.DisableTextureCubemap();
        }
        Rlgl.ActiveTextureSlot(0);
        // Raylib's own drawing culls back faces (1), the opposite of the scene passes here.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Viewport(0, 0, targetW, targetH);
    }

    /// <summary>
    /// Fills `items` from index 0 with what the camera sees and returns how many there are. The
    /// tests run from cheap to costly, so mesh lookup and matrix work are spent only on renderers
    /// that passed them.
    /// </summary>
    private int Collect(Camera camera, Vector3 camPos)
    {
        var regs = ctx.Render.Renderers;
        int mask = camera.CullingMask;
        var replacement = camera.ReplacementShader;
        // Lamps per pixel only from the "Beautiful" level up; below, per vertex like the cheaper programs.
        bool pixelLights = ctx.Render.Quality.Level >= 4;
        string? tag = camera.ReplacementTag;
        bool background = camera.DrawBackground;
        int n = 0;
        for (int i = 0; i < regs.Count; i++)
        {
            var r = regs[i];
            if (!r.Enabled) continue;
            var go = r.GameObject;
            int layerBit = 1 << go.Layer;
            if ((mask & layerBit) == 0) continue;
            if (r.ShadowCasting == ShadowCastingMode.ShadowsOnly) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) continue;
            // Queues below 1500 are the sky; the first material decides for the whole renderer.
            if (!background && mats[0] is { } m0 && m0.RenderQueue < 1500) continue;
            // Drops objects whose bounding sphere would cover fewer pixels than the camera's
            // minimum; a minimum of 0 turns the test off.
            if (minPixels > 0f && Camera.ProjectedPixels(b.Extents.Length(), Vector3.Distance(camPos, b.Center), viewFov, viewPixels, viewOrtho, viewOrthoSize) < minPixels) continue;
            var gm = MeshOf(mesh);
            if (gm.Chunks.Length == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            // A negative determinant means an odd number of flipped axes, which reverses the
            // triangles' winding and so the side to cull.
            bool mirrored = world.GetDeterminant() < 0;
            var model = ViewMath.ModelToGl(world);
            var clusters = gm.Clusters;
            if (clusters is null)
            {
                n = AddItems(n, gm, mats, b, 0, 0, world, model, mirrored, camPos, layerBit, go.Layer, pixelLights, replacement, tag);
                continue;
            }
            // Runs of neighbouring visible cells, each drawn as one index range.
            int c = 0;
            // Visible cells whose index ranges touch are joined to save draws: cells (0, 300) and
            // (300, 600), both in view, become the one range 0 to 900. A gap in the indices or a
            // hidden cell ends the run.
            while (c < gm.ClusterCount)
            {
                var cb = WorldBounds(clusters[c].Bounds, world);
                if (!frustum.Intersects(cb)) { c++; continue; }
                int first = clusters[c].First, end = first + clusters[c].Count;
                var rb = cb;
                c++;
                while (c < gm.ClusterCount && clusters[c].First == end)
                {
                    var nb = WorldBounds(clusters[c].Bounds, world);
                    // Leaves `c` on the hidden cell; the outer loop tests it once more and steps
                    // over it.
                    if (!frustum.Intersects(nb)) break;
                    // The box grows with the run, so distance and lamps are worked out for exactly
                    // what is drawn.
                    rb.Encapsulate(nb);
                    end += clusters[c].Count;
                    c++;
                }
                n = AddItems(n, gm, mats, rb, first, end - first, world, model, mirrored, camPos, layerBit, go.Layer, pixelLights, replacement, tag);
            }
        }
        return n;
    }

    /// <summary>The axis-aligned box around a local box carried by the row-vector matrix.</summary>
    private static Bounds WorldBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        // Extents are half sizes, so taking the matrix entries as absolute values gives the widest
        // reach on each axis. A unit cube of half size 1 turned 45 degrees about Y reaches 0.707 +
        // 0.707 = 1.414 along X and Z.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>
    /// Appends one item per usable material and returns the new count. An indexCount of 0 marks the
    /// whole mesh. Callers must carry on with the returned count, as skipped materials add nothing.
    /// </summary>
    private int AddItems(int n, GpuMesh gm, Material[] mats, in Bounds b, int first, int indexCount, in Matrix4x4 world, in Matrix4x4 model,
        bool mirrored, Vector3 camPos, int layerBit, int layer, bool pixelLights, Shader? replacement, string? tag)
    {
        {
            // Measured to the box's centre and shared by all materials of the renderer, like the
            // lamp mask.
            float dist = Vector3.Distance(camPos, b.Center);
            int lights = LightMaskFor(b, layerBit);
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat is null) continue;
                var md = MaterialOf(mat);
                // A see-through material at no opacity adds nothing (the stars by day).
                if (md.Transparent && !md.Additive && md.Color.W < 0.5f / 255f) continue;
                int program = md.ProgramIndex;
                if (program == MaterialData.LitSpecular && !pixelLights) program = MaterialData.LitSpecularVertexLights;
                if (replacement is not null)
                {
                    // With a tag, the replacement applies only to materials whose shader has the
                    // same value for it, and the others are not drawn; without one it applies to
                    // all.
                    if (!string.IsNullOrEmpty(tag) && mat.Shader.GetTag(tag) != replacement.GetTag(tag)) continue;
                    program = ProgramFor(replacement);
                }
                // Has to precede the `ref` below: growing makes a new array, and a reference taken
                // earlier would write into the old one.
                if (n == items.Length) Grow();
                ref var it = ref items[n++];
                it.Mesh = gm;
                it.Mat = md;
                it.Program = program;
                it.Model = model;
                it.Bounds = b;
                it.Distance = dist;
                it.Mirrored = mirrored;
                it.LightMask = lights;
                it.Layer = layer;
                it.First = first;
                it.Count = indexCount;
                it.World = world;
            }
        }
        return n;
    }

    /// <summary>
    /// Program for a replacement shader, from its IsLit flag and the start of its name. The
    /// specular choice is the per-vertex one at any quality level.
    /// </summary>
    private static int ProgramFor(Shader shader)
    {
        if (!shader.IsLit) return MaterialData.Unlit;
        return shader.Name.StartsWith("Standard", StringComparison.Ordinal) ? MaterialData.LitSpecularVertexLights : MaterialData.LitDiffuse;
    }

    /// <summary>
    /// Doubles the three arrays together, since sorting indexes keys and order up to the item
    /// count. Resize copies, so items collected so far keep their index.
    /// </summary>
    private void Grow()
    {
        int size = items.Length * 2;
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref order, size);
    }

    /// <summary>Runs of the sorted items that share program, material, mesh and facing, up to the instance limit.</summary>
    private int MakeBatches(int start, int end)
    {
        // Expects order[start..end) sorted, as only neighbours are joined. Equal items separated
        // by another one simply end up in two batches.
        int nb = 0;
        int i = start;
        while (i < end)
        {
            ref var a = ref items[order[i]];
            int j = i + 1;
            int lights = a.LightMask;
            while (j < end && j - i < GlslSources.MaxInstances)
            {
                ref var c = ref items[order[j]];
                // One draw has one vertex array, one material, one cull side and one index range,
                // so the instances must agree in all of these; only transform and lamps may
                // differ.
                if (!ReferenceEquals(c.Mesh, a.Mesh) || !ReferenceEquals(c.Mat, a.Mat) || c.Program != a.Program || c.Mirrored != a.Mirrored
                    || c.First != a.First || c.Count != a.Count) break;
                lights |= c.LightMask;
                j++;
            }
            // The key and order arrays grow here too, because the caller fills them up to the
            // batch count afterwards.
            if (nb == batches.Length)
            {
                Array.Resize(ref batches, nb * 2);
                Array.Resize(ref batchKeys, nb * 2);
                Array.Resize(ref batchOrder, nb * 2);
            }
            batches[nb++] = new Batch { Start = i, Count = j - i, LightMask = lights };
            i = j;
        }
        return nb;
    }

    /// <summary>
    /// Draws batches in batchOrder's sequence and changes GPU state only where it differs from the
    /// batch before. The starting values match no batch, so the first one sets everything it needs.
    /// </summary>
    private void DrawBatches(int nb, bool transparent)
    {
        GpuProgram? bound = null;
        MaterialData? lastMat = null;
        int cull = -1;
        bool? additive = null;
        for (int bi = 0; bi < nb; bi++)
        {
            // Two steps of indirection: batchOrder picks the batch, and `order` leads from its
            // Start to the item that speaks for all its instances.
            ref var bt = ref batches[batchOrder[bi]];
            ref var first = ref items[order[bt.Start]];
            var p = programs[first.Program];
            if (!ReferenceEquals(p, bound))
            {
                Rlgl.EnableShader(p.Shader.Id);
                if (p.FrameStamp != passStamp) SetFrameUniforms(p);
                bound = p;
                // Uniforms belong to a program, so the same material has to be sent again after a
                // switch.
                lastMat = null;
            }
            if (!ReferenceEquals(first.Mat, lastMat))
            {
                SetMaterial(p, first.Mat);
                lastMat = first.Mat;
            }
            // A negative location means the program has no lamp loop. The mask is remembered per
            // program, so neighbouring batches with the same lamps upload them once.
            if (p.LightCount >= 0 && p.LastLightMask != bt.LightMask) SetLights(p, bt.LightMask);
            // The mirrored frame and camera keep the image's winding: the engine's clockwise fronts stay
            // clockwise on screen, so the culled side is OpenGL's front (counter-clockwise) one.
            int wantCull = first.Mat.TwoSided ? 2 : first.Mirrored ? 1 : 0;
            // 2 culls nothing, 1 culls back faces and 0 front faces.
            if (wantCull != cull)
            {
                if (wantCull == 2) Rlgl.DisableBackfaceCulling();
                else
                {
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(wantCull);
                }
                cull = wantCull;
            }
            if (transparent && additive != first.Mat.Additive)
            {
                // Changing Raylib's blend mode flushes its batch and unbinds the program: bind it again.
                Rlgl.SetBlendMode(first.Mat.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.EnableShader(p.Shader.Id);
                additive = first.Mat.Additive;
            }
            if (!first.Mesh.Drawn)
            {
                // Counts a mesh once, on its first draw ever, not once per frame.
                first.Mesh.Drawn = true;
                MeshesFirstDrawn++;
            }
            if (VertexReportFrame == frames && inMainPass) NoteForReport(bt, first);
            // Instances lie scattered in `items`, and the upload wants their matrices in one
            // block.
            for (int k = 0; k < bt.Count; k++) instanceScratch[k] = items[order[bt.Start + k]].Model;
            fixed (Matrix4x4* m = instanceScratch) GpuProgram.Set(p.Model, m, bt.Count);
            DrawMeshChunks(first.Mesh, bt.Count, first.First, first.Count);
        }
    }

    /// <summary>LONGHAUL_VERTEX_REPORT=N: what the main pass draws in frame N, by mesh name and distance, printed once.</summary>
    private static readonly int VertexReportFrame =
        int.TryParse(Environment.GetEnvironmentVariable("LONGHAUL_VERTEX_REPORT"), out int f) ? f : -1;

    /// <summary>
    /// Totals per key during the reported frame; null before it and again once printed.
    /// </summary>
    private Dictionary<string, (long Vertices, int Calls, float Near)>? report;
    private bool inMainPass;

    private void NoteForReport(in Batch bt, in DrawItem first)
    {
        report ??= new Dictionary<string, (long, int, float)>();
        // The owner is held weakly, so it may be gone by now.
        string name = first.Mesh.Owner.TryGetTarget(out var m) ? m.Name : "?";
        // Numbered variants count as one: "Rock_01" and "Rock_02" both become "Rock".
        name = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '_', '-');
        float d = first.Distance;
        for (int k = 1; k < bt.Count; k++) d = Math.Min(d, items[order[bt.Start + k]].Distance);
        string band = d < 50 ? "<50m" : d < 150 ? "<150m" : d < 400 ? "<400m" : ">=400m";
        string key = Environment.GetEnvironmentVariable("LONGHAUL_VERTEX_REPORT_BY") == "material" ? $"{first.Mat.Name} [{band}]" : $"{name} [{band}] {first.Mat.Name} r{first.Bounds.Extents.Length():0}";
        // An index range counts its indices, as its distinct vertices are not known here; whole
        // meshes add up the vertices of their chunks.
        long verts = first.Count > 0 ? (long)first.Count * bt.Count : 0;
        if (first.Count <= 0) foreach (var c in first.Mesh.Chunks) verts += (long)c.VertexCount * bt.Count;
        report.TryGetValue(key, out var e);
        report[key] = (e.Vertices + verts, e.Calls + 1, e.Near);
    }

    private void PrintReport()
    {
        if (report is null) return;
        var sb = new System.Text.StringBuilder("main pass by mesh (vertices, calls):\n");
        // Heaviest entries first.
        foreach (var kv in report.OrderByDescending(k => k.Value.Vertices))
            sb.Append(System.FormattableString.Invariant($"  {kv.Value.Vertices,7} {kv.Value.Calls,4}  {kv.Key}\n"));
        Console.Error.Write(sb.ToString());
        report = null;
    }

    /// <summary>
    /// Triangles handed to OpenGL between flushes. A software driver bins a whole pass on the drawing
    /// thread and only then rasterises it on its worker threads; flushing every few thousand triangles
    /// lets the workers fill pixels while the drawing thread goes on binning (heavy demo: a median of
    /// 18-19.5 ms a frame without, 13-14 ms at 8,000; 2,000 and 16,000 measured slower). A hardware
    /// driver takes a flush as a cheap hint.
    /// </summary>
    private const int FlushTriangles = 8000;

    /// <summary>
    /// Triangles since the last flush. It runs on across batches, so many small draws add up.
    /// </summary>
    private int sinceFlush;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFlush();

    private void Submitted(int triangles)
    {
        // Counted after the draw: three draws of 3000 flush after the third, at 9000, and a single
        // draw of 10,000 flushes straight away.
        sinceFlush += triangles;
        if (sinceFlush >= FlushTriangles) Flush();
    }

    /// <summary>Sends what is queued to the driver's workers now (pass ends and every few thousand triangles).</summary>
    private void Flush()
    {
        // Only the driver's queue: draining Raylib's own batch here would bind its program and arrays.
        glFlush();
        sinceFlush = 0;
    }

    /// <summary>
    /// `first` and `indexCount` are counted in indices, not triangles. A count of 0 or less falls
    /// through to the whole mesh.
    /// </summary>
    private void DrawMeshChunks(GpuMesh mesh, int instances, int first, int indexCount)
    {
        if (indexCount <= 0)
        {
            DrawMeshChunks(mesh, instances);
            return;
        }
        // Clustered meshes have one chunk.
        Rlgl.EnableVertexArray(mesh.Chunks[0].Vao);
        // With a null pointer the offset refers to the index buffer bound to the vertex array.
        Rlgl.DrawVertexArrayElementsInstanced(first, indexCount, null, instances);
        passProfile.Vertices(indexCount * instances);
        DrawCalls++;
        Triangles += indexCount / 3 * instances;
        Submitted(indexCount / 3 * instances);
    }

    /// <summary>
    /// Each chunk has its own vertex array and costs one draw call, however many instances there
    /// are.
    /// </summary>
    private void DrawMeshChunks(GpuMesh mesh, int instances)
    {
        var chunks = mesh.Chunks;
        for (int c = 0; c < chunks.Length; c++)
        {
            Rlgl.EnableVertexArray(chunks[c].Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, chunks[c].IndexCount, null, instances);
            passProfile.Vertices(chunks[c].VertexCount * instances);
            DrawCalls++;
            Submitted(chunks[c].IndexCount / 3 * instances);
        }
        // The mesh's total covers its chunks, so it is added once, outside the loop.
        Triangles += mesh.TriangleCount * instances;
    }

    /// <summary>
    /// Sends what stays the same for a whole view. The program must be bound already, and
    /// BindPassTextures must have run, because envMapId is read here.
    /// </summary>
    private void SetFrameUniforms(GpuProgram p)
    {
        p.FrameStamp = passStamp;
        // Lamp slots are refilled for each view, so an equal mask may now mean other lamps; this
        // forces a new upload.
        p.LastLightMask = -1;
        var vp = viewProj;
        GpuProgram.Set(p.ViewProj, &vp, 1);
        GpuProgram.Set(p.CamPos, viewPosGl);
        var s = ctx.Render.Settings;
        float mode = !s.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        // Kept in a field because SetMaterial has to restore it after a sky material switched the
        // fog off.
        fogUniform = new Vector4(s.FogStartDistance, s.FogEndDistance, s.FogDensity, mode);
        GpuProgram.Set(p.Fog, fogUniform);
        p.FogCleared = false;
        GpuProgram.Set(p.FogColor, new Vector3(s.FogColor.R, s.FogColor.G, s.FogColor.B));
        GpuProgram.Set(p.MainTex, 0);
        float k = s.AmbientIntensity;
        var sky = s.AmbientSkyColor;
        // Flat ambient is the same formula with one colour in all three places.
        var eq = s.AmbientMode == AmbientMode.Flat ? sky : s.AmbientEquatorColor;
        var gr = s.AmbientMode == AmbientMode.Flat ? sky : s.AmbientGroundColor;
        GpuProgram.Set(p.AmbientSky, new Vector3(sky.R, sky.G, sky.B) * k);
        GpuProgram.Set(p.AmbientEquator, new Vector3(eq.R, eq.G, eq.B) * k);
        GpuProgram.Set(p.AmbientGround, new Vector3(gr.R, gr.G, gr.B) * k);
        GpuProgram.Set(p.SunDir, sunDir);
        GpuProgram.Set(p.SunColor, sunColor);
        // Unlit programs are done here; what follows serves the lit ones.
        if (!p.Lit) return;
        // The sampler units must agree with Bind's callers and BindPassTextures: 0 main, 1 detail,
        // 2 occlusion, 3 shadow, 4 reflection.
        GpuProgram.Set(p.DetailTex, 1);
        GpuProgram.Set(p.OcclusionTex, 2);
        GpuProgram.Set(p.ShadowMap, 3);
        GpuProgram.Set(p.EnvMap, 4);
        // Without a cube map nothing is bound for it on unit 4, so the strength goes to 0.
        GpuProgram.Set(p.Reflection, envMapId != 0 ? s.ReflectionIntensity : 0f);
        var sm = shadowMatrix;
        GpuProgram.Set(p.ShadowMatrix, &sm, 1);
        // A camera that receives no shadows sends zeros in place of the shadow settings.
        GpuProgram.Set(p.ShadowParams, viewShadows ? shadowParams : Vector4.Zero);
        GpuProgram.Set(p.ShadowFilter, shadowFilter);
    }

    private readonly Vector4[] batchLightPos = new Vector4[GlslSources.MaxLights];
    private readonly Vector4[] batchLightColor = new Vector4[GlslSources.MaxLights];
    private readonly Vector4[] batchLightDir = new Vector4[GlslSources.MaxLights];

    /// <summary>Only the lamps that reach the batch, packed, so the programs loop over no more than those.</summary>
    private void SetLights(GpuProgram p, int mask)
    {
        p.LastLightMask = mask;
        // Mask 5 (binary 101) picks slots 0 and 2, which move to places 0 and 1 with a count of 2.
        int n = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            batchLightPos[n] = lightPos[i];
            batchLightColor[n] = lightColor[i];
            batchLightDir[n] = lightDir[i];
            n++;
        }
        GpuProgram.Set(p.LightCount, n);
        // With a count of 0 the arrays may keep old lamps, as the loop does not reach them.
        if (n == 0) return;
        fixed (Vector4* lp = batchLightPos) GpuProgram.Set(p.LightPos, lp, n);
        fixed (Vector4* lc = batchLightColor) GpuProgram.Set(p.LightColor, lc, n);
        fixed (Vector4* ld = batchLightDir) GpuProgram.Set(p.LightDir, ld, n);
    }

    private Vector4 fogUniform;

    /// <summary>
    /// Sends a material to the bound program. SetFrameUniforms must have run for it in this view,
    /// since it sets the fog that is switched here.
    /// </summary>
    private void SetMaterial(GpuProgram p, MaterialData m)
    {
        // The sky is drawn first and stands behind the fog: fogging it as geometry hid it in close fog.
        bool sky = m.Queue < 1500;
        // Uploads only on a change between sky and ordinary materials; zeros mean fog mode 0,
        // which is off.
        if (sky != p.FogCleared)
        {
            GpuProgram.Set(p.Fog, sky ? Vector4.Zero : fogUniform);
            p.FogCleared = sky;
        }
        GpuProgram.Set(p.Color, m.Color);
        GpuProgram.Set(p.MainST, m.MainST);
        GpuProgram.Set(p.VertexColor, m.VertexColor);
        Bind(0, textures.Resolve(m.Main));
        if (!p.Lit) return;
        uint detail = textures.Resolve(m.Detail);
        // Bind puts white in place of a missing detail texture, so this flag tells the program
        // that there is none.
        GpuProgram.Set(p.HasDetail, detail != 0 ? 1f : 0f);
        GpuProgram.Set(p.DetailST, m.DetailST);
        Bind(1, detail);
        Bind(2, textures.Resolve(m.Occlusion));
        GpuProgram.Set(p.Emission, m.Emission);
        GpuProgram.Set(p.Surface, m.Surface);
        GpuProgram.Set(p.SpecColor, m.SpecColor);
    }

    /// <summary>
    /// Binds a 2D texture to a unit. An id of 0 becomes the white texture, so the sampler reads 1
    /// and a multiplication by it changes nothing.
    /// </summary>
    private void Bind(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id != 0 ? id : textures.White);
    }

    /// <summary>
    /// The reflection cube map of the current view, 0 when there is none.
    /// </summary>
    private uint envMapId;

    private void BindPassTextures()
    {
        var cube = ctx.Render.Settings.CustomReflection;
        envMapId = cube is null ? 0 : textures.Resolve(cube);
        Rlgl.ActiveTextureSlot(3);
        // The shadow sampler compares depth: it always gets the depth map when there is one.
        Rlgl.EnableTexture(shadowDepthTexture != 0 ? shadowDepthTexture : textures.White);
        Rlgl.ActiveTextureSlot(4);
        if (envMapId != 0) Rlgl.EnableTextureCubemap(envMapId);
        // Later texture calls act on the active unit, so unit 0 is made current again.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Fills the lamp slots and the sun for this view. Point and spot lamps compete for MaxLights
    /// slots, while directional lights serve only as the sun.
    /// </summary>
    private void CollectLights(Vector3 camPos)
    {
        lightCount = 0;
        Light? sun = ctx.Render.Settings.Sun;
        // A sun that is switched off counts as unset, and the first enabled directional light
        // takes its place.
        if (sun is not null && !sun.IsActiveAndEnabled) sun = null;
        var lights = ctx.Render.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.Enabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                sun ??= l;
                continue;
            }
            var pos = l.Transform.Position;
            if (!frustum.IntersectsSphere(pos, l.Range)) continue;
            // Ranks by reach, not plain distance: a lamp of range 50 at 60 m scores 10 and beats
            // one of range 5 at 20 m, which scores 15. Inside a lamp's range the score is
            // negative.
            float score = Vector3.Distance(camPos, pos) - l.Range;
            int slot = lightCount;
            if (lightCount == GlslSources.MaxLights)
            {
                // Keep the nearest: replace the farthest when this one is nearer.
                int worst = 0;
                for (int k = 1; k < lightCount; k++) if (lightScore[k] > lightScore[worst]) worst = k;
                if (score >= lightScore[worst]) continue;
                // Overwrites the loser in place. No masks exist yet at this point, so changing a
                // slot's owner confuses nothing.
                slot = worst;
            }
            else
            {
                lightCount++;
            }
            lightScore[slot] = score;
            var c = l.Color;
            bool spot = l.Type == LightType.Spot;
            // The w parts carry extra values: range here, the spot flag with the colour, and the
            // cosine of the half angle with the direction.
            lightPos[slot] = new Vector4(ViewMath.Mirror(pos), Math.Max(0.01f, l.Range));
            lightColor[slot] = new Vector4(c.R * l.Intensity, c.G * l.Intensity, c.B * l.Intensity, spot ? 1 : 0);
            var dir = ViewMath.Mirror(l.Transform.Forward);
            lightDir[slot] = new Vector4(dir, MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f));
            lightSphere[slot] = new Vector4(pos, l.Range);
            // Clamped for the cone test: even at 179 degrees the cosine is about 0.009, still
            // above the 0 that marks a point lamp.
            float half = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            lightAxis[slot] = l.Transform.Forward;
            lightCone[slot] = spot ? new Vector2(MathF.Cos(half), MathF.Sin(half)) : Vector2.Zero;
            lightLayers[slot] = l.CullingMask;
        }
        if (sun is not null && sun.Enabled)
        {
            // Negated, so it points from the surface towards the sun.
            sunDir = ViewMath.Mirror(-sun.Transform.Forward);
            var c = sun.Color;
            sunColor = new Vector3(c.R, c.G, c.B) * sun.Intensity;
        }
        else
        {
            // No sun: black light, with a unit vector so the direction stays valid.
            sunDir = Vector3.UnitY;
            sunColor = Vector3.Zero;
        }
    }

    /// <summary>
    /// Whether a sphere reaches into a spot lamp's cone (apex, axis, cosine and sine of the half
    /// angle, range): most objects sit outside every headlight's cone and then loop over no lamps.
    /// </summary>
    internal static bool SphereInCone(Vector3 apex, Vector3 axis, Vector2 cone, float range, Vector3 centre, float radius)
    {
        // Splits the offset into a part along the axis, which must have unit length, and a part
        // across it. With a half angle of 30 degrees, a centre 10 along and 8 across lies 0.866 *
        // 8 - 0.5 * 10 = 1.93 outside the side, so radius 2 touches and radius 1 does not.
        var v = centre - apex;
        float along = Vector3.Dot(v, axis);
        if (along < -radius || along > range + radius) return false;
        // Rounding can push the difference just below 0 for a centre on the axis, and the root
        // would then be NaN.
        float across = MathF.Sqrt(Math.Max(0f, v.LengthSquared() - along * along));
        // Distance from the centre to the cone's side, negative inside.
        return cone.X * across - cone.Y * along <= radius;
    }

    /// <summary>
    /// Sets bit i when lamp i lights the layer and reaches the box; with no lamps the mask is 0.
    /// </summary>
    private int LightMaskFor(in Bounds b, int layerBit)
    {
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if ((lightLayers[i] & layerBit) == 0) continue;
            var s = lightSphere[i];
            var c = new Vector3(s.X, s.Y, s.Z);
            // Gap between lamp and box on each axis, 0 where they overlap: 5 from the centre with
            // an extent of 2 leaves 3. Its length is the distance to the box's nearest point.
            var d = Vector3.Max(Vector3.Zero, Vector3.Abs(c - b.Center) - b.Extents);
            if (d.LengthSquared() > s.W * s.W) continue;
            // A cosine above 0 marks a spot lamp. The box is tested as its enclosing sphere, which
            // may let in a lamp that just misses but drops none that hits.
            if (lightCone[i].X > 0f && !SphereInCone(c, lightAxis[i], lightCone[i], s.W, b.Center, b.Extents.Length())) continue;
            mask |= 1 << i;
        }
        return mask;
    }
}
