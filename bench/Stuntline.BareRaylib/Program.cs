/*
 * Replays a captured game scene in a bare raylib loop and prints frame-time figures for comparison
 * with the game. Main reads the capture front to back, uploading meshes and fonts on the way, so
 * the window has to be open before the mesh tables are reached. Each frame then draws background,
 * world and UI from a camera taken from the recorded path. The world is drawn either as whole
 * meshes tested against Frustum, or as the recorded draw list. Finer adds the optional passes and
 * shares the world shader and material with the loop. Culling works in the game's left-handed
 * space, and X is mirrored as data goes to GL.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using Raylib_cs;

namespace Stuntline.BareRaylib;

/// <summary>
/// The frame benchmark's yardstick: a plain raylib loop that draws what a game capture (<c>--capture FILE</c>) holds with
/// the game's own shaders, its UI primitives, and the camera path the game took. Naive: the frame's meshes whole, each
/// culled only by the view volume, a <c>DrawMesh</c> each. Visible: the clusters and index counts the game drew in each
/// frame, through rlgl. Prints one line of figures.
/// </summary>
/// <remarks>
/// Usage: Stuntline.BareRaylib CAPTURE [FRAMES] [naive|visible] [PASSES] [SHOT]. SHOT names a picture of the last frame,
/// saved in the working folder, to see what was drawn. PASSES, a comma list of shadowmap, surfaces and
/// finish, adds the game's finer passes, drawn the plain way: the sun's shadow map of every instance in the sun's box, a
/// DrawMesh each; the per-pixel world shader with its detail texture; the per-pixel sky over the whole window; and the
/// finish (glow shrinks and the tone pass) through render textures.
/// </remarks>
public static unsafe class BareMain
{
    const string Magic = "STUNTCAP3";

    /// <summary>
    /// One recorded UI draw. What a to h mean depends on op, as Draw2D unpacks them; font is an
    /// index into the loaded fonts, or -1 when op is not text.
    /// </summary>
    struct Prim
    {
        public byte op;
        public float a, b, c, d, e, f, g, h;
        public Color color;
        public string text;
        public int font;
    }

    /// <summary>
    /// Returns 2 for missing arguments or a file that is not a capture, and 0 after a run.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: Stuntline.BareRaylib CAPTURE [FRAMES] [naive|visible]"); return 2; }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        // naive: every captured mesh whole, culled only by the view, a DrawMesh each; visible: exactly the clusters and
        // index counts the game drew each frame, sent straight through rlgl. Both with the game's own shaders.
        bool visible = args.Length > 2 && args[2] == "visible";
        // Names are matched exactly and in lower case, and unknown ones are ignored:
        // "shadowmap,finish" turns on two passes.
        var passes = args.Length > 3 ? args[3].Split(',') : Array.Empty<string>();
        bool shadowMap = Array.IndexOf(passes, "shadowmap") >= 0, surfaces = Array.IndexOf(passes, "surfaces") >= 0, finish = Array.IndexOf(passes, "finish") >= 0;
        // The capture has no index, so the reads below must keep the file's order, and data that
        // the chosen mode does not use is still read.
        using var r = new BinaryReader(File.OpenRead(args[0]));
        if (r.ReadString() != Magic) { Console.Error.WriteLine("not a capture file: " + args[0]); return 2; }
        string scene = r.ReadString();
        int width = r.ReadInt32(), height = r.ReadInt32();
        var skyTop = C4(r); var skyHorizon = C4(r); var fog = C4(r); float fogDensity = r.ReadSingle();
        var sunDir = V3(r); var sunColor = C4(r); var ambient = C4(r);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags take effect when the window is created, so they come before InitWindow. A
        // target of 0 below turns off raylib's own frame limiter.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "bare raylib");
        Raylib.SetTargetFPS(0);

        bool software = Stuntline.Desktop.GlInfo.IsSoftware(Stuntline.Desktop.GlInfo.Renderer());
        // Shadows and surfaces need the finer world shader; finish alone works on the finished
        // picture and keeps the plain one.
        bool finer = shadowMap || surfaces;
        var shader = finer
            ? Raylib.LoadShaderFromMemory(Stuntline.Desktop.SurfaceShaders.WorldVertex, Stuntline.Desktop.SurfaceShaders.WorldFragment(surfaces, shadowMap, software))
            : Raylib.LoadShaderFromMemory(Stuntline.Desktop.WorldRenderer.VertexShader, Stuntline.Desktop.WorldRenderer.FragmentShader);
        // Built even with no passes asked for: it then loads nothing, and the visible path can
        // call its bind methods regardless.
        var fin = new Finer(shader, shadowMap, surfaces, finish, software);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        int locSun = Raylib.GetShaderLocation(shader, "sunDir"), locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        int locAmbient = Raylib.GetShaderLocation(shader, "ambientColor"), locFog = Raylib.GetShaderLocation(shader, "fogColor");
        int locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity"), locView = Raylib.GetShaderLocation(shader, "viewPos");
        int locSky = Raylib.GetShaderLocation(shader, "skyColor");

        var (meshes, centers, radii) = ReadMeshes(r);
        int meshCount = meshes.Length;
        int instCount = r.ReadInt32();
        var instMesh = new int[instCount];
        var instWorld = new Matrix4x4[instCount];
        var instTint = new Color[instCount];
        var instScale = new float[instCount];
        for (int i = 0; i < instCount; i++)
        {
            instMesh[i] = r.ReadInt32();
            var w = new Matrix4x4();
            // Row by row, the layout System.Numerics uses, with translation in the fourth row.
            for (int row = 0; row < 4; row++) for (int col = 0; col < 4; col++) w[row, col] = r.ReadSingle();
            instWorld[i] = w;
            var t = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            // Clamps before scaling so the byte cast can't wrap. The cast truncates, so 0.5
            // becomes 127.
            instTint[i] = new Color((byte)(Math.Clamp(t.X, 0, 1) * 255), (byte)(Math.Clamp(t.Y, 0, 1) * 255), (byte)(Math.Clamp(t.Z, 0, 1) * 255), (byte)(Math.Clamp(t.W, 0, 1) * 255));
            // The largest of the three row lengths, which is the greatest stretch the matrix's
            // axes give. Axis scales of 1, 3 and 2 give 3, so a radius multiplied by it still
            // encloses the mesh when the axes stay perpendicular.
            instScale[i] = MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(), MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));
        }
        int primCount = r.ReadInt32();
        var prims = new Prim[primCount];
        // Distinct file and size pairs, kept in step with fonts: the index in one is the index in
        // the other, so a font used by many texts is loaded once.
        var fontKeys = new List<(string file, int size)>();
        var fonts = new List<Font>();
        for (int i = 0; i < primCount; i++)
        {
            var p = new Prim { op = r.ReadByte() };
            p.a = r.ReadSingle(); p.b = r.ReadSingle(); p.c = r.ReadSingle(); p.d = r.ReadSingle();
            p.e = r.ReadSingle(); p.f = r.ReadSingle(); p.g = r.ReadSingle(); p.h = r.ReadSingle();
            p.color = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            p.text = r.ReadString();
            // Present in the record whatever the op, so it is read even for shapes to keep the
            // reader aligned.
            string file = r.ReadString(); int size = r.ReadInt32();
            p.font = -1;
            if (p.op == 10)
            {
                int k = fontKeys.IndexOf((file, size));
                if (k < 0)
                {
                    k = fontKeys.Count;
                    fontKeys.Add((file, size));
                    // Plain bilinear atlases of the same files and sizes: the least a text draw can cost.
                    var f = file.Length > 0 ? Raylib.LoadFontEx(file, size, null, 0) : Raylib.GetFontDefault();
                    // An empty file name means raylib's built-in font, whose filter is left as it
                    // is.
                    if (file.Length > 0) Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                    fonts.Add(f);
                }
                p.font = k;
            }
            prims[i] = p;
        }
        int camCount = r.ReadInt32();
        var cams = new (Vector3 eye, Vector3 fwd, Vector3 up, float fov, float near, float far)[camCount];
        // C# evaluates tuple elements left to right, so this order is the file's order.
        for (int i = 0; i < camCount; i++) cams[i] = (V3(r), V3(r), V3(r), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        // The clusters use the same layout as the whole meshes. Their bounds are dropped because
        // the recorded draw list is drawn without a culling test.
        var (clusterMeshes, _, _) = ReadMeshes(r);
        int planned = r.ReadInt32();
        // One draw list per recorded frame; count is the number of indices to draw, and clear
        // marks items drawn without depth writes.
        var frameItems = new (int cluster, Matrix4x4 world, int count, Vector4 tint, bool clear)[planned][];
        for (int f = 0; f < planned; f++)
        {
            int itemCount = r.ReadInt32();
            var items = new (int, Matrix4x4, int, Vector4, bool)[itemCount];
            for (int k = 0; k < itemCount; k++)
            {
                int c = r.ReadInt32();
                var w = new Matrix4x4();
                for (int row = 0; row < 4; row++) for (int col = 0; col < 4; col++) w[row, col] = r.ReadSingle();
                int count = r.ReadInt32();
                var t = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                items[k] = (c, w, count, t, r.ReadBoolean());
            }
            frameItems[f] = items;
        }
        // raylib fills these slots from its standard uniform names when it loads the shader.
        int locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp], locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        int locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal], locTint = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];

        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        var times = new List<float>(frames);
        long triangles = 0, calls = 0;
        double firstFrame = -1;
        long last = Stopwatch.GetTimestamp();
        // Ten warm-up frames come on top of the requested count and are not timed: 600 asks for
        // 610 turns. Closing the window ends the run early.
        for (int frame = 0; frame < frames + 10 && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Comes before the clear, so that the clear and the world go to the finish texture
            // instead of the window.
            if (finish) fin.BeginFinish(w, h);
            Raylib.ClearBackground(Rl(skyTop));
            if (camCount > 0)
            {
                // The path starts over when the run is longer than the recording.
                var cam = cams[frame % camCount];
                // Forward Y is negated, so looking down gives a positive pitch; the clamp keeps
                // rounding error from making Asin return NaN.
                float pitch = MathF.Asin(Math.Clamp(-cam.fwd.Y, -1f, 1f));
                float halfFov = Math.Clamp(cam.fov, 1f, 179f) * 0.5f * MathF.PI / 180f;
                // The screen row of the horizon. A level camera puts it at h / 2; with h = 720, a
                // 60 degree view and a pitch of 15 degrees down, it is 360 - 0.268 / 0.577 * 360,
                // about row 192. The clamps keep a near-vertical view from overflowing the int.
                int hy = (int)Math.Clamp(h * 0.5f - MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) / MathF.Tan(halfFov) * h * 0.5f, -h, 2f * h);
                if (surfaces) fin.Sky(cam.eye, cam.fwd, cam.up, halfFov, w, h, sunDir, skyTop, skyHorizon, fog, sunColor);
                else
                {
                    // The gradient ends at the horizon and is three quarters of the window tall;
                    // above it the clear colour, also skyTop, carries on. Fog fills from the
                    // horizon down, or the whole window when the horizon lies above it.
                    Raylib.DrawRectangleGradientV(0, hy - (int)(h * 0.75f), w, (int)(h * 0.75f), Rl(skyTop), Rl(skyHorizon));
                    if (hy < h) Raylib.DrawRectangle(0, Math.Max(hy, 0), w, h - Math.Max(hy, 0), Rl(fog));
                }
                // Runs before BeginMode3D because it swaps framebuffer and matrices, and before
                // WorldUniforms, which needs the sun box fitted here.
                if (shadowMap) { fin.ShadowMap(cam.eye, cam.fwd, sunDir, meshes, centers, radii, instMesh, instWorld, instScale, w, h); calls += fin.shadowCalls; }

                var c3 = new Camera3D(M(cam.eye), M(cam.eye + cam.fwd), M(cam.up), Math.Clamp(cam.fov, 1f, 179f), CameraProjection.Perspective);
                Raylib.BeginMode3D(c3);
                // BeginMode3D uses raylib's own near and far planes; set the capture's.
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                // Keeps near above zero and far beyond near, since the projection divides by both
                // near and their difference.
                float near = MathF.Max(cam.near, 0.01f), far = MathF.Max(cam.far, near + 0.1f);
                Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(halfFov * 2f, w / (float)h, near, far));
                Rlgl.MatrixMode(MatrixMode.ModelView);
                // 0 culls front faces: mirroring X reverses triangle winding, so the faces meant
                // to be seen count as back faces. It is set back to 1 after the world.
                Rlgl.SetCullFace(0);
                var sun = Vector3.Normalize(sunDir);
                Raylib.SetShaderValue(shader, locSun, M(sun), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locSunColor, new Vector3(sunColor.X, sunColor.Y, sunColor.Z), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbient, new Vector3(ambient.X, ambient.Y, ambient.Z), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFog, new Vector3(fog.X, fog.Y, fog.Z), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFogDensity, fogDensity, ShaderUniformDataType.Float);
                Raylib.SetShaderValue(shader, locView, M(cam.eye), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locSky, new Vector3(skyTop.X, skyTop.Y, skyTop.Z), ShaderUniformDataType.Vec3);
                // Time follows the frame number at 60 a second, so the shader gets the same input
                // however fast the run goes.
                if (finer) fin.WorldUniforms(skyHorizon, frame / 60f, material);
                // Built from the unmirrored camera, because the mesh centres and instance matrices
                // it is tested with are in game space too.
                var fr = new Frustum(cam.eye, cam.fwd, cam.up, halfFov * 2f, w / (float)h, near, far);
                if (visible && planned > 0)
                {
                    // The game's draw list for this frame, as plain rlgl calls: the shader bound once, four uniforms a draw.
                    var view = Raymath.MatrixLookAt(M(cam.eye), M(cam.eye + cam.fwd), M(cam.up));
                    var proj = Raymath.MatrixPerspective(halfFov * 2f, w / (float)h, near, far);
                    // Transposed to the row-vector form, so that world, mirror, view and
                    // projection multiply from left to right.
                    var viewProj = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(proj);
                    // Sends the queued background before the direct GL calls, which bypass
                    // raylib's batch; otherwise it could be drawn over the world.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableShader(shader.Id);
                    fin.BindTextures();
                    bool depthOff = false;
                    // Items are drawn in their recorded order, and the list wraps around like the
                    // camera path.
                    foreach (var (c, world, count, tint, clear) in frameItems[frame % planned])
                    {
                        // Depth writes stay off from the first clear item to the end of the list,
                        // so opaque items need to come before it.
                        if (clear && !depthOff) { Rlgl.DisableDepthMask(); depthOff = true; }
                        var model = world * mirror;
                        // A local copy, because the address of a foreach variable can't be taken.
                        var tv = tint;
                        Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Transpose(model * viewProj));
                        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(model));
                        // Normals need the inverse transpose. The other matrices are transposed
                        // for upload, and here the two transposes cancel, leaving the plain
                        // inverse. A matrix with no inverse falls back to identity.
                        Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
                        Rlgl.SetUniform(locTint, &tv, (int)ShaderUniformDataType.Vec4, 1);
                        // False means vertex arrays aren't available; the item is then neither
                        // drawn nor counted.
                        if (!Rlgl.EnableVertexArray(clusterMeshes[c].VaoId)) continue;
                        // Draws the first count indices, which may be fewer than the cluster
                        // holds.
                        Rlgl.DrawVertexArrayElements(0, count, null);
                        triangles += count / 3; calls++;
                    }
                    if (depthOff) Rlgl.EnableDepthMask();
                    Rlgl.DisableVertexArray();
                    fin.UnbindTextures();
                    Rlgl.DisableShader();
                }
                else
                for (int i = 0; i < instCount; i++)
                {
                    int m = instMesh[i];
                    var world = instWorld[i];
                    if (!fr.Intersects(Vector3.Transform(centers[m], world), radii[m] * instScale[i])) continue;
                    // DrawMesh multiplies map 0's colour into the shader's diffuse uniform, so the
                    // tint must be set before the draw.
                    material.Maps[0].Color = instTint[i];
                    Raylib.DrawMesh(meshes[m], material, Matrix4x4.Transpose(world * mirror));
                    triangles += meshes[m].TriangleCount; calls++;
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
            }
            if (finish) { fin.Finish(w, h); calls += 3; }
            // Recorded order matters: later shapes cover earlier ones, and scissor records affect
            // what follows. Scissor records count as calls too.
            for (int i = 0; i < primCount; i++) { Draw2D(in prims[i], fonts); calls++; }
            // frames + 9 is the last index, 609 for 600 frames. The shot is taken before
            // EndDrawing swaps the buffers.
            if (args.Length > 4 && frame == frames + 9) Raylib.TakeScreenshot(args[4]);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            // Taken once, after the first EndDrawing, so it covers runtime start, loading and
            // shader compilation.
            if (firstFrame < 0) firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            // Measured from the end of the previous frame, so it spans the whole turn including
            // the buffer swap.
            if (frame >= 10) times.Add((float)Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        times.Sort();
        int n = Math.Max(times.Count, 1);
        // The totals include the warm-up frames, hence the division by frames + 10; being integer
        // division, it drops the fraction.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare-scene mode={(visible ? "visible" : "naive")} name=\"{scene}\" frames={times.Count} median={Q(times, 0.5):F3} p99={Q(times, 0.99):F3} max={(times.Count > 0 ? times[^1] : 0):F3} triangles={triangles / (frames + 10)} drawcalls={calls / (frames + 10)} instances={instCount} prims={primCount}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare-first-frame seconds={firstFrame:F3}"));
        // GPU resources go before CloseWindow, which destroys the context they live in.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        foreach (var m in clusterMeshes) Raylib.UnloadMesh(m);
        fin.Dispose();
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Reads one mesh table and uploads it, returning a bounding sphere for each mesh in its own
    /// space. Needs an open window.
    /// </summary>
    static (Mesh[] meshes, Vector3[] centers, float[] radii) ReadMeshes(BinaryReader r)
    {
        int meshCount = r.ReadInt32();
        var meshes = new Mesh[meshCount];
        var centers = new Vector3[meshCount];
        var radii = new float[meshCount];
        for (int m = 0; m < meshCount; m++)
        {
            int vc = r.ReadInt32();
            var mesh = new Mesh(vc, 0);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocColors();
            var verts = mesh.VerticesAs<Vector3>(); var norms = mesh.NormalsAs<Vector3>(); var cols = mesh.ColorsAs<Color>();
            // Starts inside out, so the first vertex replaces both corners.
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            for (int i = 0; i < vc; i++)
            {
                verts[i] = V3(r); norms[i] = V3(r);
                var c = C4(r);
                cols[i] = new Color((byte)(Math.Clamp(c.X, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Z, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.W, 0, 1) * 255 + 0.5f));
                lo = Vector3.Min(lo, verts[i]); hi = Vector3.Max(hi, verts[i]);
            }
            int ic = r.ReadInt32();
            // Must be set before AllocIndices, which sizes the index buffer from it at three
            // indices a triangle.
            mesh.TriangleCount = ic / 3;
            mesh.AllocIndices();
            // Indices are 16-bit, so a mesh can address at most 65,536 vertices.
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < ic; i++) idx[i] = r.ReadUInt16();
            Raylib.UploadMesh(ref mesh, false);
            meshes[m] = mesh;
            // The sphere sits at the box centre and reaches its corners: a 2 by 4 by 4 box has
            // half sides 1, 2, 2 and radius 3.
            centers[m] = (lo + hi) * 0.5f; radii[m] = ((hi - lo) * 0.5f).Length();
        }
        return (meshes, centers, radii);
    }

    /// <summary>
    /// Nearest-rank quantile of an ascending list: for 600 samples, q = 0.5 takes index 299. An
    /// empty list gives 0.
    /// </summary>
    static double Q(List<float> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// Unpacks the floats by op; the case numbers are part of the capture format and must match
    /// what was recorded. An unknown op draws nothing.
    /// </summary>
    static void Draw2D(in Prim p, List<Font> fonts)
    {
        var rec = new Rectangle(p.a, p.b, p.c, p.d);
        switch (p.op)
        {
            case 0: Raylib.DrawRectangleRec(rec, p.color); break;
            case 1: Raylib.DrawRectangleRounded(rec, p.e, (int)p.f, p.color); break;
            case 2: Raylib.DrawRectangleRoundedLinesEx(rec, p.e, (int)p.f, p.g, p.color); break;
            case 3: Raylib.DrawRectangleLinesEx(rec, p.e, p.color); break;
            case 4: Raylib.DrawRectanglePro(rec, new Vector2(p.e, p.f), p.g, p.color); break;
            case 5: Raylib.DrawCircleSector(new Vector2(p.a, p.b), p.c, p.d, p.e, (int)p.f, p.color); break;
            case 6: Raylib.DrawCircleV(new Vector2(p.a, p.b), p.c, p.color); break;
            case 7: Raylib.DrawLineEx(new Vector2(p.a, p.b), new Vector2(p.c, p.d), p.e, p.color); break;
            case 8: Raylib.DrawRing(new Vector2(p.a, p.b), p.c, p.d, p.e, p.f, (int)p.g, p.color); break;
            case 9: Raylib.DrawTriangle(new Vector2(p.a, p.b), new Vector2(p.c, p.d), new Vector2(p.e, p.f), p.color); break;
            case 10: Raylib.DrawTextEx(fonts[p.font], p.text, new Vector2(p.a, p.b), p.c, p.d, p.color); break;
            case 11: Raylib.BeginScissorMode((int)p.a, (int)p.b, (int)p.c, (int)p.d); break;
            case 12: Raylib.EndScissorMode(); break;
        }
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the components are read in file order; C4 relies
    /// on this too.
    /// </summary>
    static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    static Vector4 C4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128.
    /// </summary>
    static Color Rl(Vector4 c) => new((byte)(Math.Clamp(c.X, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Z, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.W, 0, 1) * 255 + 0.5f));
    // The game's world is left-handed; GL's is right-handed: mirror X as the game's renderer does.
    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// The camera's view volume in game space, for a quick test against bounding spheres.
    /// </summary>
    readonly struct Frustum
    {
        readonly Vector3 _eye, _fwd, _right, _up;
        readonly float _near, _far, _tanY, _tanX, _secY, _secX;

        public Frustum(Vector3 eye, Vector3 fwd, Vector3 up, float fovY, float aspect, float near, float far)
        {
            _eye = eye; _fwd = Vector3.Normalize(fwd);
            _right = Vector3.Normalize(Vector3.Cross(up, _fwd));
            _up = Vector3.Cross(_fwd, _right);
            _near = near; _far = far;
            _tanY = MathF.Tan(fovY * 0.5f); _tanX = _tanY * aspect;
            // The secant of each half angle, the factor that turns a distance from a slanted side
            // plane into one measured along the view's axis: 1.414 for a 45 degree half angle.
            _secY = MathF.Sqrt(1f + _tanY * _tanY); _secX = MathF.Sqrt(1f + _tanX * _tanX);
        }

        public bool Intersects(Vector3 c, float r)
        {
            var d = c - _eye;
            float z = Vector3.Dot(d, _fwd);
            if (z < _near - r || z > _far + r) return false;
            float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
            // Abs folds the left and right planes into one test, and top and bottom likewise. With
            // a tangent of 1, radius 1 and z = 10, a centre at x = 11 is 1 past the edge and kept,
            // as 1 is under 1.414; x = 12 is rejected. A sphere just outside a corner can still
            // pass, which costs a draw but loses nothing visible.
            return x - z * _tanX <= r * _secX && y - z * _tanY <= r * _secY;
        }
    }

}
