/*
 * Replays a dumped scene with direct raylib and rlgl calls and writes the time of each frame, or
 * just opens a window and reports when the first frame was presented. Main picks the mode; Frames
 * loads shaders, meshes, textures and fonts once, then repeats the same passes: shadow map, lit
 * meshes, blended effects, UI boxes and labels. Draw, SetSurface and FrameUniforms feed the
 * shaders, and Upload and ToColor convert the dump's data. GPU objects need the open window, so
 * loading follows InitWindow and unloading comes before CloseWindow. The passes share global GL
 * state, and each puts back what it changes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bladeholm.Desktop.Render3D;
using Raylib_cs;

namespace Bladeholm.PlainRaylib;

/// <summary>
/// Draws what the game draws, with raylib calls and nothing else: the benchmark's yardstick.
/// <code>
/// PlainRaylib startup                    open a window, present one frame, close
/// PlainRaylib frames DUMP N TIMES_FILE   draw the dumped scene N frames, uncapped, and write each frame's ms
/// </code>
/// </summary>
public static unsafe class Program
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// The texture unit that holds the shadow map during the lit pass. FrameUniforms gives the same
    /// number to the shadowMap sampler, so the two must agree.
    /// </summary>
    private const int ShadowSlot = 10;
    /// <summary>
    /// First of the four vertex attributes a per-instance matrix takes up, one for each column. It
    /// has to match the location of instanceTransform in the instanced shaders, because Draw
    /// switches off 12 to 15 by number.
    /// </summary>
    private const int InstanceAttribute = 12;

    public static int Main(string[] args)
    {
        // Counts from the entry to Main, so the loading of the runtime before that is not in the
        // printed time.
        var started = Stopwatch.StartNew();
        if (args.Length >= 1 && args[0] == "startup")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Width, Height, "Plain");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.EndDrawing();
            Console.Error.WriteLine($"First frame presented {started.Elapsed.TotalMilliseconds:0} ms after start");
            Raylib.CloseWindow();
            return 0;
        }

        if (args.Length >= 4 && args[0] == "frames")
        {
            // Optional: the soft-shadow filter width (1..3 taps a side) and the fraction of the window the 3D scene is drawn at.
            var taps = args.Length >= 5 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 3;
            var scale = args.Length >= 6 ? float.Parse(args[5], CultureInfo.InvariantCulture) : 1f;
            return Frames(SceneDump.Read(args[1]), int.Parse(args[2], CultureInfo.InvariantCulture), args[3], taps, scale);
        }

        Console.Error.WriteLine("usage: PlainRaylib startup | frames DUMP N TIMES_FILE [TAPS SCALE]");
        return 2;
    }

    private static int Frames(SceneDump d, int frames, string timesFile, int taps, float scale)
    {
        // The map's side length comes from the same vector the lit shaders receive as
        // shadowParams, so the texture and the filter agree on its size.
        var shadowSize = (int)d.ShadowParams.X;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Plain");
        // Zero lifts raylib's frame cap; with one set, the times would include its waiting.
        Raylib.SetTargetFPS(0);

        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(taps));
        var litInst = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragmentFor(taps));
        var depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        var depthInst = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        var effect = Raylib.LoadShaderFromMemory(Shaders.EffectVertex, Shaders.EffectFragment);
        var effectAdditive = Raylib.GetShaderLocation(effect, "additive");
        Raylib.SetShaderValue(effect, Raylib.GetShaderLocation(effect, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        // The dump is a still scene, so eye and fog are set once here and stay in the shader for
        // the whole run.
        Raylib.SetShaderValue(effect, Raylib.GetShaderLocation(effect, "viewPos"), d.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(effect, Raylib.GetShaderLocation(effect, "fogColor"), d.FogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(effect, Raylib.GetShaderLocation(effect, "fogParams"), d.FogParams, ShaderUniformDataType.Vec4);
        var (dot, ribbon) = EffectTextures();
        // raylib's mesh drawing finds the model and normal matrices through these Locs entries.
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
        lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        // In the instanced shaders the model matrix is a vertex attribute, not a uniform, so the
        // slot holds an attribute location, which DrawMeshInstanced fills from the matrix array.
        litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInst, "instanceTransform");
        depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInst, "instanceTransform");
        var litMat = Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        var litInstMat = Raylib.LoadMaterialDefault();
        litInstMat.Shader = litInst;
        var depthMat = Raylib.LoadMaterialDefault();
        depthMat.Shader = depth;
        var depthInstMat = Raylib.LoadMaterialDefault();
        depthInstMat.Shader = depthInst;
        // Uniform values belong to one shader program, so both lit variants need their own copy.
        foreach (var s in new[] { lit, litInst })
        {
            FrameUniforms(s, d);
        }

        // Shadow map: a depth texture in a framebuffer.
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var depthTex = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // As the game does: the shadow filter reads past the map's border as its edge texels.
        Rlgl.TextureParameters(depthTex, 0x2802, 0x812F);
        Rlgl.TextureParameters(depthTex, 0x2803, 0x812F);
        Rlgl.DisableFramebuffer();
        // Built by hand so that BeginTextureMode can take a framebuffer with depth only. The
        // colour texture has id 0, but its width and height still matter, since raylib sets the
        // viewport from them.
        var shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depthTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 },
        };

        var meshes = d.Meshes.Select(Upload).ToArray();
        var textures = d.Textures.Select(t =>
        {
            // The pixels stay in the managed array and are pinned only while raylib copies them to
            // the GPU. The Image must not be passed to UnloadImage, which would free memory raylib
            // does not own.
            fixed (byte* p = t.Rgba)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }).ToArray();
        var fonts = new Dictionary<(int, bool), Font>();
        var fontDir = Path.Combine(AppContext.BaseDirectory, "fonts");
        foreach (var l in d.Labels)
        {
            // One font is loaded for each rounded size and weight: 17.6 and 18.2 share the
            // 18-pixel font. The label loop builds its key in the same way, so a change here must
            // be made there too.
            var key = ((int)MathF.Round(l.Size), l.Bold);
            if (!fonts.ContainsKey(key))
            {
                var f = Raylib.LoadFontEx(Path.Combine(fontDir, l.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf"), key.Item1, null!, 0);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                fonts[key] = f;
            }
        }

        // Groups of one mesh in one material, drawn as one instanced call when there are several.
        var groups = d.Items.GroupBy(i => (i.Mesh, i.Material)).Select(g => g.ToArray()).ToArray();
        // Casters are grouped by mesh alone, because the shadow pass sets no colour or surface;
        // meshes that differ only in material then share a call.
        var casterGroups = d.Items.Where(i => i.CastsShadows).GroupBy(i => i.Mesh).Select(g => g.ToArray()).ToArray();
        // One buffer serves every instanced draw. No group can be larger than the full item list,
        // so it never has to grow.
        var matrices = new Matrix4x4[Math.Max(1, d.Items.Count)];
        // raylib expects the translation in the fourth column, while System.Numerics keeps it in
        // the fourth row. Transposing moves an offset from M41 to M14; the projection, light and
        // world matrices are turned for the same reason.
        var view = Matrix4x4.Transpose(d.View);
        var proj = Matrix4x4.Transpose(d.Projection);
        var lightVP = Matrix4x4.Transpose(d.LightViewProjection);
        var clear = ToColor(d.Clear);
        // The 3D scene in a smaller picture stretched over the window, when scaled.
        var scaled = scale < 0.999f;
        // A scale of 0.5 gives a 640x360 picture. At 0.999 or more the scene goes straight to the
        // window and no render texture is made, so later uses of the picture are guarded by the
        // same flag.
        var picture = scaled ? Raylib.LoadRenderTexture((int)MathF.Round(Width * scale), (int)MathF.Round(Height * scale)) : default;
        if (scaled)
        {
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        }

        // BeginMode3D needs a camera and switches on depth testing, but the matrices it computes
        // are replaced straight after each call, so these values do not reach the picture.
        var dummy = new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        // Closing the window ends the loop early, and the times file then has fewer lines than
        // asked for.
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();

            // Shadow pass.
            Raylib.BeginTextureMode(shadowTarget);
            // Clears depth along with colour; without it the last frame's shadow depths would
            // remain.
            Raylib.ClearBackground(Color.White);
            Raylib.BeginMode3D(dummy);
            // The light matrix already contains view and projection, so it goes in whole as the
            // model-view and the projection is left at identity.
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(lightVP);
            // Changes which faces are culled for the shadow pass only. The setting is global, so
            // it goes back to 1 before the lit pass.
            Rlgl.SetCullFace(0);
            foreach (var g in casterGroups)
            {
                Draw(meshes[g[0].Mesh], g, depthMat, depthInstMat, matrices);
            }

            // rlgl queues its own geometry and draws it later with whatever state is then set, so
            // the queue is flushed before the state changes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            // Lit pass.
            if (scaled)
            {
                Raylib.BeginTextureMode(picture);
            }

            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(dummy);
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(depthTex);
            // Unit 0 is made active again because later texture binds act on the active unit and
            // would otherwise replace the shadow map.
            Rlgl.ActiveTextureSlot(0);
            foreach (var g in groups)
            {
                var first = g[0];
                // Draw picks instancing by the same test of two or more items. The two tests must
                // stay alike, or the surface values would go to a shader that is not the one
                // drawing.
                var shader = g.Length >= 2 ? litInst : lit;
                SetSurface(shader, first);
                var mat = g.Length >= 2 ? litInstMat : litMat;
                // The material is a struct copy, but Maps is a pointer, so this writes into the
                // shared material. Each group therefore sets its colour before it draws.
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(first.Color);
                Draw(meshes[first.Mesh], g, mat, mat, matrices);
            }

            // Sparks and trail: blended camera-facing quads, no depth writes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            Raylib.BeginShaderMode(effect);
            foreach (var e in d.Effects)
            {
                Raylib.BeginBlendMode(e.Additive ? BlendMode.Additive : BlendMode.Alpha);
                // The uniform takes effect at once, while the quads below are only queued. The
                // flush after End draws them before the next effect changes this value or the
                // blend mode.
                Raylib.SetShaderValue(effect, effectAdditive, e.Additive ? 1 : 0, ShaderUniformDataType.Int);
                Rlgl.SetTexture(e.Ribbon ? ribbon.Id : dot.Id);
                Rlgl.Begin(DrawMode.Quads);
                var c = e.Corners;
                // Each corner is nine floats: position at 0 to 2, texture coordinates at 3 and 4,
                // colour at 5 to 8, already on a 0 to 255 scale. A quad takes four corners, so 36
                // floats. rlgl applies colour and texture coordinates to the next vertex, so
                // Vertex3f must come last.
                for (var k = 0; k < c.Length; k += 9)
                {
                    Rlgl.Color4ub((byte)c[k + 5], (byte)c[k + 6], (byte)c[k + 7], (byte)c[k + 8]);
                    Rlgl.TexCoord2f(c[k + 3], c[k + 4]);
                    Rlgl.Vertex3f(c[k], c[k + 1], c[k + 2]);
                }

                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }

            // Put back the default texture, shader, depth writes and culling, since the UI and the
            // next frame's meshes rely on them.
            Rlgl.SetTexture(0);
            Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            if (scaled)
            {
                Raylib.EndTextureMode();
                Rlgl.DrawRenderBatchActive();
                // The picture replaces the window's content, so blending is off to keep its alpha
                // from mixing in what lies below. The flushes on either side make sure only this
                // quad is drawn that way.
                Rlgl.DisableColorBlend();
                // Render textures are stored bottom row first; the negative source height turns
                // the picture upright.
                Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }

            // UI.
            foreach (var b in d.Boxes)
            {
                var r = new Rectangle(b.Rect.X, b.Rect.Y, b.Rect.Z, b.Rect.W);
                var c = ToColor(b.Color);
                // The first matching shape wins: a pie, then a textured box, then a rounded one,
                // then a plain rectangle. A box with both a pie value and a texture is drawn as a
                // pie.
                if (b.Pie > 0f)
                {
                    // The sector starts at the top and sweeps clockwise: a value of 0.25 covers
                    // -90 to 0 degrees, the upper right quarter.
                    Raylib.DrawCircleSector(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), r.Width / 2, -90f, -90f + (360f * b.Pie), 60, c);
                }
                else if (b.Texture >= 0)
                {
                    Raylib.DrawTexturePro(textures[b.Texture], new Rectangle(b.Source.X, b.Source.Y, b.Source.Z, b.Source.W), r, Vector2.Zero, 0f, c);
                }
                else if (b.Radius >= 1f)
                {
                    // raylib wants roundness as a share of half the shorter side. A radius of 8 on
                    // a 100x40 box gives 16 / 40 = 0.4; larger radii are held at 1, a full round
                    // end.
                    Raylib.DrawRectangleRounded(r, Math.Clamp(2f * b.Radius / Math.Min(r.Width, r.Height), 0f, 1f), 10, c);
                }
                else
                {
                    Raylib.DrawRectangleRec(r, c);
                }
            }

            foreach (var l in d.Labels)
            {
                var font = fonts[((int)MathF.Round(l.Size), l.Bold)];
                var size = Raylib.MeasureTextEx(font, l.Text, l.Size, 0f);
                // Align shares out the free space: 0 puts the text at the left or top, 0.5 in the
                // middle, 1 at the far edge. Text 80 wide in a box 200 wide at x 100, aligned 0.5,
                // starts at 160. Rounding keeps it on whole pixels.
                var pos = new Vector2(
                    MathF.Round(l.Rect.X + ((l.Rect.Z - size.X) * l.Align.X)),
                    MathF.Round(l.Rect.Y + ((l.Rect.W - size.Y) * l.Align.Y)));
                Raylib.DrawTextEx(font, l.Text, pos, l.Size, 0f, ToColor(l.Color));
            }

            Raylib.EndDrawing();
            // Read after EndDrawing, so a sample runs from the end of one presented frame to the
            // end of the next and the samples leave no gaps.
            var now = clock.Elapsed.TotalMilliseconds;
            times.Add(now - last);
            last = now;
        }

        File.WriteAllLines(timesFile, times.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)));

        foreach (var f in fonts.Values)
        {
            Raylib.UnloadFont(f);
        }

        foreach (var t in textures)
        {
            Raylib.UnloadTexture(t);
        }

        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        if (scaled)
        {
            Raylib.UnloadRenderTexture(picture);
        }

        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(ribbon);
        Raylib.UnloadShader(effect);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depthTex);
        foreach (var s in new[] { lit, litInst, depth, depthInst })
        {
            Raylib.UnloadShader(s);
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Draws one group, which must hold at least one item, all of the same mesh. Two or more go out
    /// in a single instanced call; one alone uses the plain material and its own matrix.
    /// </summary>
    private static void Draw(Mesh mesh, SceneDump.DrawItem[] items, Material single, Material instanced, Matrix4x4[] matrices)
    {
        if (items.Length >= 2)
        {
            for (var i = 0; i < items.Length; i++)
            {
                // Overwrites the shared buffer from the start, so its contents are good only until
                // the next call; just the first items.Length entries are passed on.
                matrices[i] = Matrix4x4.Transpose(items[i].World);
            }

            fixed (Matrix4x4* p = matrices)
            {
                Raylib.DrawMeshInstanced(mesh, instanced, p, items.Length);
            }

            // The instanced call leaves its four matrix attributes enabled in the mesh's vertex
            // array, though its instance buffer is gone afterwards. They are switched off here so
            // that a later plain draw of the same mesh does not read them.
            Rlgl.EnableVertexArray(mesh.VaoId);
            for (var i = 0; i < 4; i++)
            {
                Rlgl.DisableVertexAttribute((uint)(InstanceAttribute + i));
            }

            Rlgl.DisableVertexArray();
            return;
        }

        Raylib.DrawMesh(mesh, single, Matrix4x4.Transpose(items[0].World));
    }

    /// <summary>
    /// Sets the values that hold for the whole run. They stay in the shader program between draws,
    /// so only the emission, surface and colour of each group are left for the loop.
    /// </summary>
    private static void FrameUniforms(Shader s, SceneDump d)
    {
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightDir"), d.LightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightColor"), d.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambientSky"), d.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambientGround"), d.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), d.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogColor"), d.FogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogParams"), d.FogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, "lightVP"), Matrix4x4.Transpose(d.LightViewProjection));
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowParams"), d.ShadowParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowSoft"), d.ShadowSoft, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowRange"), d.ShadowRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowsOn"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowMap"), ShadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texTransform"), new Vector4(1f, 1f, 0f, 0f), ShaderUniformDataType.Vec4);
    }

    /// <summary>The renderer's particle dot and trail ribbon, made the same way.</summary>
    private static (Texture2D Dot, Texture2D Ribbon) EffectTextures()
    {
        var dotImg = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var dot = Raylib.LoadTextureFromImage(dotImg);
        Raylib.UnloadImage(dotImg);
        // Trilinear filtering blends between mipmap levels, so the levels must exist before the
        // filter is set.
        Raylib.GenTextureMipmaps(ref dot);
        Raylib.SetTextureFilter(dot, TextureFilter.Trilinear);
        var ribbonImg = Raylib.GenImageColor(4, 64, new Color(255, 255, 255, 255));
        for (var y = 0; y < 64; y++)
        {
            // v falls from 1 in the top row to 0 in the bottom one, and alpha follows v to the
            // power 1.6. Above 0.92 a second factor drops from 1 to 0.4, which softens the bright
            // edge: the top row gets 0.4 * 255 = 102, the peak near v = 0.92 is about 223, and the
            // bottom row is 0. Both branches give 1 at 0.92, so there is no step.
            var v = 1f - (y / 63f);
            var a = MathF.Pow(v, 1.6f) * (v > 0.92f ? ((1f - v) / 0.08f * 0.6f) + 0.4f : 1f);
            for (var x = 0; x < 4; x++)
            {
                Raylib.ImageDrawPixel(ref ribbonImg, x, y, new Color(255, 255, 255, (int)(a * 255)));
            }
        }

        var ribbon = Raylib.LoadTextureFromImage(ribbonImg);
        Raylib.UnloadImage(ribbonImg);
        Raylib.SetTextureFilter(ribbon, TextureFilter.Bilinear);
        // Without clamping, bilinear sampling at one edge would blend in texels from the opposite
        // edge.
        Raylib.SetTextureWrap(ribbon, TextureWrap.Clamp);
        return (dot, ribbon);
    }

    /// <summary>
    /// Must run before each group's draw, on the shader that will draw it. The first item stands
    /// for its whole group, which shares one material.
    /// </summary>
    private static void SetSurface(Shader s, SceneDump.DrawItem it)
    {
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "emission"), it.Emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "surface"), it.Surface, ShaderUniformDataType.Vec4);
    }

    /// <summary>Our meshes' faces wind the other way for raylib's camera; each triangle is reversed, as the game's upload does.</summary>
    private static Mesh Upload(SceneDump.MeshData m)
    {
        // Positions are a flat array of three floats per vertex, and the indices come three to a
        // triangle.
        var vc = m.Positions.Length / 3;
        var mesh = new Mesh(vc, m.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        m.Positions.CopyTo(mesh.VerticesAs<float>());
        m.Normals.CopyTo(mesh.NormalsAs<float>());
        m.Uvs.CopyTo(mesh.TexCoordsAs<float>());
        // raylib's mesh indices are 16 bits wide, so a mesh must use indices no higher than 65535;
        // the casts below do not check this.
        var idx = mesh.IndicesAs<ushort>();
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            idx[t] = (ushort)m.Indices[t];
            // Swapping the last two corners turns a triangle (0, 1, 2) into (0, 2, 1), which
            // reverses its facing without touching the vertices.
            idx[t + 1] = (ushort)m.Indices[t + 2];
            idx[t + 2] = (ushort)m.Indices[t + 1];
        }

        // The data never changes after this, so the buffers are uploaded as static ones.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Converts channels from the 0 to 1 range to bytes, rounding first: 0.5 becomes 128. Values
    /// outside the range are clamped before the cast, so 1.2 gives 255 and does not wrap round to a
    /// small number.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.W * 255f), 0, 255));
}
