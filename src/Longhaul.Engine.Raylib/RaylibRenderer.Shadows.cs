/*
 * Draws the sun's depth map once per frame, before the cameras' views, and leaves shadowMatrix,
 * shadowParams and shadowFilter describing it. RenderShadows picks a light, fits an orthographic
 * view around a volume ahead of the main camera, gathers casters into items, keys and order, and
 * sorts them so settled ones come first for DrawCasters. Settled casters are drawn into a second
 * depth target; CopyDepth restores from it the rectangle that Patch computed for the previous
 * frame's movers. EnsureShadowTarget must run before EnsureCacheTarget, because remaking the map
 * also drops the cache. The renderer's periodic sweep calls SweepCasters, and Dispose calls
 * ReleaseShadows.
 */
using System.Numerics;
using Raylib_cs;

namespace Longhaul.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Zero means no GL object is held, which the release methods rely on to skip it.
    /// </summary>
    private uint shadowFbo, shadowDepthTexture;
    private uint cacheFbo, cacheDepthTexture;
    /// <summary>
    /// Side of the map in texels; -1 records that the frame buffer could not be made, and
    /// EnsureShadowTarget then stops trying, whatever size is asked for.
    /// </summary>
    private int shadowSize;

    /// <summary>
    /// Casters that held still for this many frames go into a cached depth map, drawn again only
    /// when the light's view or that set changes; each frame copies it and adds the moving casters.
    /// </summary>
    private const int SettledFrames = 8;

    // Held by value in its table: casters coming into view (a panning camera) cost no allocation.
    private struct CasterState
    {
        /// <summary>
        /// Transform and mesh versions combined, as they were on the last pass that drew this
        /// caster.
        /// </summary>
        public int Version;
        /// <summary>
        /// Passes in a row without a change, held at SettledFrames.
        /// </summary>
        public int Stable;
        /// <summary>
        /// The shadowFrame value of the last pass that included this caster.
        /// </summary>
        public int Seen;
    }

    /// <summary>
    /// Holds strong references to the renderers, so an entry keeps its renderer alive until
    /// SweepCasters removes it.
    /// </summary>
    private readonly Dictionary<MeshRenderer, CasterState> casterStates = new(1024);
    /// <summary>
    /// This matrix, the key and the count below are the inputs the cache was last drawn from; a
    /// difference in one of them forces a redraw.
    /// </summary>
    private Matrix4x4 cachedLightVp;
    private long cachedStaticKey = -1;
    private int cachedStaticCount = -1;
    private bool cacheValid;
    /// <summary>
    /// Counts passes that get as far as drawing, not frames: it stands still while shadows are off.
    /// </summary>
    private int shadowFrame;
    private readonly ShadowVolume volume = new();
    private Matrix4x4 shadowMatrix = Matrix4x4.Identity;
    /// <summary>On, strength, texel offset, depth bias.</summary>
    private Vector4 shadowParams;
    /// <summary>Normal offset in world units, slope bias scale, soft edges.</summary>
    private Vector4 shadowFilter;

    /// <summary>Shadow casters grouped by mesh (materials do not matter to depth).</summary>
    private void RenderShadows(Camera main)
    {
        // The zero in the first component means off, so each early return below leaves shadows
        // off; the real values are set only after the map is drawn.
        shadowParams = default;
        var q = ctx.Render.Quality;
        int res = q.ShadowResolution;
        Light? sun = ctx.Render.Settings.Sun;
        if (sun is null || !sun.IsActiveAndEnabled)
        {
            sun = null;
            // With no usable sun in the settings, the first enabled directional light in the list
            // takes its place.
            var lights = ctx.Render.Lights;
            for (int i = 0; i < lights.Count; i++)
            {
                if (lights[i].Type == LightType.Directional && lights[i].Enabled) { sun = lights[i]; break; }
            }
        }
        if (res <= 0 || sun is null || sun.Shadows == LightShadows.None || sun.Intensity <= 0) return;
        if (!EnsureShadowTarget(res)) return;

        // With a shadow distance of 80 the radius is 40, the map spans 80 units, and its centre is
        // aimed 30 units ahead of the camera.
        float distance = Math.Max(5f, q.ShadowDistance);
        float radius = distance * 0.5f;
        var ct = main.Transform;
        // Level with the ground, so a camera looking down at the truck does not spend the map under it.
        var flat = new Vector3(ct.Forward.X, 0f, ct.Forward.Z);
        // A camera looking straight up or down has almost no level direction, and normalising that
        // would give noise or NaN, so its own forward is used.
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : ct.Forward;
        // The map holds still between steps so the scenery's depth is kept; it leads the view at speed.
        volume.Update(ct.Position + flat * (radius * 0.75f), sun.Transform.Forward, radius, ctx.Time.DeltaTime);
        var centre = ViewMath.Mirror(volume.Centre);
        var dir = ViewMath.Mirror(volume.LightDirection);
        // A light within about 8 degrees of vertical is nearly parallel to Y, which would make the
        // look-at matrix degenerate, so Z serves as up.
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var v0 = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var c = Vector3.Transform(centre, v0);
        // Snap to whole texels so the shadow edges hold still as the camera moves.
        float texel = 2f * radius / res;
        // At radius 40 and 2048 texels, a texel is about 0.039 units, and the centre moves in
        // steps of that size.
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // The view looks down negative Z, so this puts the centre 2 radii in front of the eye,
        // halfway through the depth range of 0 to 4 radii. Casters well towards the light from the
        // centre still fall inside it.
        var view = v0 * Matrix4x4.CreateTranslation(-c.X, -c.Y, -c.Z - 2f * radius);
        var proj = ViewMath.Ortho(radius, radius, 0f, 4f * radius);
        var lightVp = view * proj;
        // Culling below tests engine-space bounds against the light's box, not the camera's, so
        // casters out of the camera's sight still count.
        frustum.Set(ViewMath.EngineViewProj(lightVp));

        // Flushes what raylib has batched, which would otherwise be drawn into the shadow frame
        // buffer.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, res, res);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(depthProgram.Shader.Id);
        GpuProgram.Set(depthProgram.ViewProj, &lightVp, 1);

        var regs = ctx.Render.Renderers;
        int mask = sun.CullingMask;
        int n = 0;
        shadowFrame++;
        var moving = default(Bounds);
        bool anyMoving = false;
        long staticKey = 0;
        int staticCount = 0;
        for (int i = 0; i < regs.Count; i++)
        {
            var r = regs[i];
            if (!r.Enabled || r.ShadowCasting == ShadowCastingMode.Off) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || r.SharedMaterials.Length == 0) continue;
            // The first material alone decides whether the mesh casts; the others are not looked
            // at.
            var mat = r.SharedMaterials[0];
            if (mat is null || MaterialOf(mat).Transparent) continue;
            var b = r.Bounds;
            if (!frustum.Intersects(b)) continue;
            var gm = MeshOf(mesh);
            if (gm.Chunks.Length == 0) continue;
            // The entry is edited in place through this reference, so nothing may be added to or
            // removed from casterStates while st is in use.
            ref var st = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(casterStates, r, out bool known);
            if (!known)
            {
                // A zeroed entry could match a real version of 0 on the very first pass and be
                // counted as having held still.
                st.Version = int.MinValue;
            }
            // A caster is settled when neither its transform nor its mesh changed for a while.
            int version = r.Transform.Version * 31 + gm.Version;
            // A caster first seen on pass 100 starts at 0 and, if unchanged, reaches 8 and settles
            // on pass 108. Missing one pass, for instance by leaving the light's box, leaves Seen
            // behind and starts the count again.
            if (st.Version != version || st.Seen != shadowFrame - 1)
            {
                st.Version = version;
                st.Stable = 0;
            }
            else if (st.Stable < SettledFrames) st.Stable++;
            st.Seen = shadowFrame;
            bool settled = st.Stable >= SettledFrames;
            if (settled)
            {
                staticCount++;
                // Terms are summed, so the order of the renderer list does not affect the key; the
                // count is compared as well, to tell apart sets whose sums happen to agree.
                staticKey += (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r) * 2654435761L) ^ version;
            }
            // Room must be made before the reference below is taken, or it could point into an
            // array no longer in use.
            if (n == items.Length) Grow();
            ref var it = ref items[n];
            var world = r.Transform.LocalToWorldMatrix;
            it.Mesh = gm;
            it.Model = ViewMath.ModelToGl(world);
            // A negative determinant reverses the triangles' winding, so these need the other cull
            // face and a batch of their own.
            it.Mirrored = world.GetDeterminant() < 0;
            it.Layer = settled ? 1 : 0;
            if (!settled)
            {
                if (anyMoving) moving.Encapsulate(b);
                else moving = b;
                anyMoving = true;
            }
            // Bit 40 puts moving casters last, bits 1 to 24 group by mesh, and bit 0 separates
            // mirrored models. A settled, mirrored caster of mesh 5 gets 11; a moving, unmirrored
            // one gets 2^40 + 10.
            keys[n] = ((settled ? 0UL : 1UL) << 40) | ((ulong)(gm.Id & 0xFFFFFF) << 1) | (it.Mirrored ? 1UL : 0);
            order[n] = n;
            n++;
        }
        // Sorts the indices in order along with the keys; items stays where it is and must be read
        // through order.
        Array.Sort(keys, order, 0, n);
        // Settled casters sort first.
        int split = 0;
        while (split < n && items[order[split]].Layer == 1) split++;
        bool cache = EnsureCacheTarget(res);
        // A caster that settles or starts to move changes the count, so it enters or leaves the
        // cached picture on that same pass.
        bool rebuild = cache && (!cacheValid || cachedLightVp != lightVp || cachedStaticKey != staticKey || cachedStaticCount != staticCount);
        if (rebuild)
        {
            Rlgl.EnableFramebuffer(cacheFbo);
            Rlgl.Viewport(0, 0, res, res);
            Rlgl.ClearScreenBuffers();
            DrawCasters(0, split);
            cachedLightVp = lightVp;
            cachedStaticKey = staticKey;
            cachedStaticCount = staticCount;
            cacheValid = true;
            Rlgl.EnableFramebuffer(shadowFbo);
        }
        if (cache)
        {
            // The map already holds the cache except where last frame's moving casters were drawn:
            // only that patch is copied back, unless the cache itself was drawn anew.
            var patch = rebuild || !mapHoldsCache ? new TexelRect(0, 0, res, res) : movedPatch;
            bool copied = true;
            if (!patch.IsEmpty)
            {
                Rlgl.BindFramebuffer(0x8CA8, cacheFbo);
                Rlgl.BindFramebuffer(0x8CA9, shadowFbo);
                copied = CopyDepth(patch);
            }
            // The copy left different buffers bound for reading and drawing, and a failed one has
            // released the cache's buffer, so the shadow map is bound again for the draws below.
            Rlgl.EnableFramebuffer(shadowFbo);
            // The copy failed on this very frame: the settled casters are drawn directly so the
            // map is still complete.
            if (!copied)
            {
                Rlgl.ClearScreenBuffers();
                DrawCasters(0, split);
            }
            DrawCasters(split, n);
            mapHoldsCache = copied;
            // Stays valid for the next frame's copy because a changed light matrix forces a full
            // one. With no movers the default rectangle is empty and nothing is copied.
            movedPatch = split < n ? Patch(moving, lightVp, res) : default;
        }
        else
        {
            Rlgl.ClearScreenBuffers();
            DrawCasters(0, n);
            mapHoldsCache = false;
        }
        // Drops the mesh references, so the reused array does not keep unloaded meshes alive.
        for (int i = 0; i < n; i++) items[i] = default;
        Rlgl.DisableFramebuffer();
        RestoreState(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

        // Takes clip coordinates from -1..1 to the 0..1 range of texture lookups and stored depth:
        // -1 becomes 0, and 1 becomes 1.
        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        shadowMatrix = lightVp * bias;
        float strength = Math.Clamp(sun.ShadowStrength, 0f, 1f);
        // The bias is 1.2 texels of world length divided by the depth range of 4 radii. The radius
        // cancels out, leaving 0.6 / res, or about 0.0003 at 2048.
        shadowParams = new Vector4(1f, strength, 1f / res, 1.2f * texel / (4f * radius));
        bool soft = sun.Shadows == LightShadows.Soft && q.Current.SoftShadows;
        shadowFilter = new Vector4(texel * 1.2f, 1f, soft ? 1f : 0f, 0f);
    }

    private void DrawCasters(int s, int n)
    {
        // Sets the GL state to match the local variable, since an earlier call may have ended on a
        // mirrored batch.
        int cull = 0;
        Rlgl.SetCullFace(0);
        while (s < n)
        {
            ref var a = ref items[order[s]];
            int e = s + 1;
            while (e < n && e - s < GlslSources.MaxInstances && ReferenceEquals(items[order[e]].Mesh, a.Mesh) && items[order[e]].Mirrored == a.Mirrored) e++;
            int want = a.Mirrored ? 1 : 0;
            if (want != cull) { Rlgl.SetCullFace(want); cull = want; }
            // Each run shares one mesh and winding and goes out as one instanced batch; with a
            // limit of 64, 130 equal casters would take batches of 64, 64 and 2.
            for (int k = s; k < e; k++) instanceScratch[k - s] = items[order[k]].Model;
            fixed (Matrix4x4* m = instanceScratch) GpuProgram.Set(depthProgram.Model, m, e - s);
            DrawMeshChunks(a.Mesh, e - s);
            s = e;
        }
    }

    /// <summary>The settled casters' depth map, at the shadow map's size; false if it cannot be made.</summary>
    private bool EnsureCacheTarget(int res)
    {
        if (cacheFbo != 0 && shadowSize == res && cacheSize == res) return true;
        // Once making or copying the cache has failed, -1 stays for this renderer's life and
        // RenderShadows draws all casters every frame.
        if (cacheSize == -1) return false;
        ReleaseCache();
        cacheFbo = Rlgl.LoadFramebuffer();
        // Made by the same call as the shadow map's texture, because OpenGL copies depth only
        // between buffers of the same depth format.
        cacheDepthTexture = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(cacheFbo, cacheDepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(cacheFbo))
        {
            ReleaseCache();
            cacheSize = -1;
            return false;
        }
        cacheSize = res;
        cacheValid = false;
        return true;
    }

    private int cacheSize;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glTexParameteri(uint target, uint name, int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>Texels [X0, X1) x [Y0, Y1) of the shadow map.</summary>
    internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>Whether the shadow map equals the cache outside movedPatch.</summary>
    private bool mapHoldsCache;
    private TexelRect movedPatch;

    /// <summary>The texels a world box covers in the light's view, with a margin for rasterisation.</summary>
    internal static TexelRect Patch(in Bounds box, in Matrix4x4 lightVp, int res)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var c = box.Center;
        var e = box.Extents;
        // The bits of i choose the signs of the corner: 5 gives +X, -Y, +Z. All eight are needed
        // because the light's axes are not the box's.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z));
            var p = Vector4.Transform(new Vector4(ViewMath.Mirror(corner), 1f), lightVp);
            float w = MathF.Abs(p.W) > 1e-6f ? p.W : 1f;
            float u = (p.X / w * 0.5f + 0.5f) * res, v = (p.Y / w * 0.5f + 0.5f) * res;
            x0 = MathF.Min(x0, u); x1 = MathF.Max(x1, u);
            y0 = MathF.Min(y0, v); y1 = MathF.Max(y1, v);
        }
        // Edges at 100.3 and 110.6 become 98 and 113. A box wholly off one side clamps to equal
        // edges and so counts as empty.
        const int margin = 2;
        return new TexelRect(
            Math.Clamp((int)MathF.Floor(x0) - margin, 0, res), Math.Clamp((int)MathF.Floor(y0) - margin, 0, res),
            Math.Clamp((int)MathF.Ceiling(x1) + margin, 0, res), Math.Clamp((int)MathF.Ceiling(y1) + margin, 0, res));
    }

    /// <summary>Part of the cached depth into the shadow map; where the GL library lacks the call, the cache is off.</summary>
    private bool CopyDepth(TexelRect r)
    {
        // The library and its entry point are looked up on the first call, so a missing one shows
        // up here as an exception; the -1 set below means the warning is logged once.
        try
        {
            glBlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, 0x100, 0x2600);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ctx.Log.Warning("The shadow cache cannot copy depth here; shadows are drawn whole each frame.");
            ReleaseCache();
            cacheSize = -1;
            return false;
        }
    }

    private void ReleaseCache()
    {
        // Safe to repeat, as released handles become 0. cacheSize keeps its value, so
        // EnsureCacheTarget checks the handle as well as the size.
        if (cacheFbo != 0) Rlgl.UnloadFramebuffer(cacheFbo);
        if (cacheDepthTexture != 0) Rlgl.UnloadTexture(cacheDepthTexture);
        cacheFbo = cacheDepthTexture = 0;
        cacheValid = false;
    }

    /// <summary>Forgets casters that are gone.</summary>
    private void SweepCasters()
    {
        foreach (var kv in casterStates)
        {
            // Dictionary allows removal during enumeration on modern .NET. An entry is dropped
            // after more than 600 shadow passes unseen; a renderer that returns later just starts
            // its settling count again.
            if (kv.Key == null || shadowFrame - kv.Value.Seen > 600) casterStates.Remove(kv.Key!);
        }
    }

    private bool EnsureShadowTarget(int res)
    {
        if (shadowFbo != 0 && shadowSize == res) return true;
        if (shadowSize == -1) return false;
        // A change of resolution lands here too, and takes the old cache with it, so the next
        // cache is drawn and copied whole.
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
        // Compared in the sampler with linear filtering: each lookup returns a 2x2 blend of tests.
        Rlgl.TextureParameters(shadowDepthTexture, 0x2800, 0x2601);
        Rlgl.TextureParameters(shadowDepthTexture, 0x2801, 0x2601);
        // The parameter calls act on whichever texture is bound, so the map is bound around them
        // and unbound afterwards.
        glBindTexture(0x0DE1, shadowDepthTexture);
        glTexParameteri(0x0DE1, 0x884C, 0x884E);
        glTexParameteri(0x0DE1, 0x884D, 0x0203);
        glBindTexture(0x0DE1, 0);
        shadowSize = res;
        return true;
    }

    private void ReleaseShadows()
    {
        // The cache goes first because its contents are of use only with a shadow map of the same
        // size.
        ReleaseCache();
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepthTexture != 0) Rlgl.UnloadTexture(shadowDepthTexture);
        shadowFbo = shadowDepthTexture = 0;
    }
}
