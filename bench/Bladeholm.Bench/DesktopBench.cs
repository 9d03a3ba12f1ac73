/*
 * Compares the game's desktop program with a plain raylib program drawing the same scene, by frame
 * time and by start-up time. Run publishes both, starts a virtual screen and has WriteDump build
 * the busy sandbox headless and save one frame of it as meshes, effects, lights and UI. The plain
 * program replays that dump while the game runs the live scene, in alternating child processes
 * started by RunChild. Frame times come back through text files, and start-up times from marker
 * lines on the child's error stream. The dump must be written before the first plain run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Bladeholm.Desktop.Ui;
using Bladeholm.Engine;
using Bladeholm.Engine.Rendering;
using Bladeholm.Engine.UI;
using Bladeholm.Game.Content.Dev;
using Bladeholm.PlainRaylib;
using Bladeholm.Engine.Hosting;
using Image = Bladeholm.Engine.UI.Image;

namespace Bladeholm.Bench;

/// <summary>
/// The real window against a plain raylib program, side by side on one virtual screen:
/// frame time of the busy sandbox (40 twelve-part figures, 150 props, about 200 widgets) and start-up to
/// the first presented frame.
/// </summary>
public sealed class DesktopBench : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Both programs run this many extra frames at the start of each round, and their times are
    /// dropped.
    /// </summary>
    private const int Warmup = 60;
    private const int ShadowSize = 2048;

    /// <summary>Frames measured in total per program, split over alternating runs so a busy machine weighs on both alike.</summary>
    private const int Measured = 600;

    public string Name => "desktop";

    public string Description => "busy sandbox frame time and start-up against a plain raylib program (needs Xvfb)";

    /// <summary>
    /// Reads a value baked into the assembly at build time; First throws when the key is missing.
    /// </summary>
    internal static string Meta(string key) => typeof(DesktopBench).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;

    public int Run(string[] args)
    {
        // "--quick": a quarter of the frames and fewer start-ups, for checking a change; the full run is the figure.
        var quick = args.Contains("--quick");
        // The flag is taken out first, so the round count is found whether it stands before or
        // after it.
        var numbers = args.Where(a => a != "--quick").ToArray();
        // An explicit count wins over --quick and is at least 1; without one it is 2 rounds when
        // quick, otherwise 6.
        var rounds = numbers.Length > 0 && int.TryParse(numbers[0], CultureInfo.InvariantCulture, out var r) ? Math.Max(1, r) : quick ? 2 : 6;
        // Rounds up, so the total never falls short: 600 frames in 6 rounds is 100 each, in 7
        // rounds 86 each, 602 in all.
        var perRound = ((quick ? Measured / 4 : Measured) + rounds - 1) / rounds;
        var work = Path.Combine(Path.GetTempPath(), "bladeholm-bench-" + Guid.NewGuid().ToString("N")[..8]);
        using var screen = StartBoth(work, out var oursDll, out var plainDll);
        if (screen == null)
        {
            return 1;
        }

        var dump = Path.Combine(work, "scene.bin");
        var counts = WriteDump(dump);
        Console.WriteLine($"scene: {counts.Items} mesh draws ({counts.Meshes} meshes), {counts.Effects} effect quads, {counts.Boxes} UI rectangles, {counts.Labels} texts, {Width}x{Height}");

        var settings = Path.Combine(work, "uncapped.json");
        // With no frame cap and no vsync, the times show the work done rather than waiting for the
        // display.
        File.WriteAllText(settings, """{ "fpsCap": 0, "vsync": false }""");
        var ours = new List<double>();
        var plain = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var pt = Path.Combine(work, $"plain{round}.txt");
            // The returned run time includes start-up and is ignored; the child writes its frame
            // times to the file named last.
            _ = RunChild(screen.Display, plainDll, ["frames", dump, (Warmup + perRound).ToString(CultureInfo.InvariantCulture), pt]);
            plain.AddRange(ReadTimes(pt).Skip(Warmup));

            var ot = Path.Combine(work, $"ours{round}.txt");
            _ = RunChild(screen.Display, oursDll, ["--scene", SandboxScene.BusyName, "--frames", (Warmup + perRound).ToString(CultureInfo.InvariantCulture), "--frame-times", ot, "--settings", settings, "--data-dir", Path.Combine(work, "data"), "--mute"]);
            ours.AddRange(ReadTimes(ot).Skip(Warmup));
        }

        var om = Measure.Median(ours);
        var pm = Measure.Median(plain);
        Console.WriteLine($"frame, plain raylib: median {pm:F2} ms, p95 {Measure.Percentile(plain, 0.95):F2} ms ({1000 / pm:F0} fps), {plain.Count} frames");
        Console.WriteLine($"frame, Bladeholm:    median {om:F2} ms, p95 {Measure.Percentile(ours, 0.95):F2} ms ({1000 / om:F0} fps), {ours.Count} frames");
        // The targets are printed for the reader only; they do not change the exit code.
        Console.WriteLine($"frame ratio: {om / pm:F3}x the plain median (target <= 1.15x); {1000 / om:F0} fps (target >= 60)");

        var oursStart = new List<double>();
        var oursScene = new List<double>();
        var plainStart = new List<double>();
        for (var i = 0; i < (quick ? 3 : Math.Max(7, rounds)); i++)
        {
            plainStart.Add(RunChild(screen.Display, plainDll, ["startup"], "First frame presented")[0]);
            // The results follow the order of the markers: t[0] is the splash, t[1] the first
            // scene frame. The second text does not contain the first, so one line cannot satisfy
            // both.
            var t = RunChild(screen.Display, oursDll, ["--scene", "sandbox", "--frames", "1", "--data-dir", Path.Combine(work, "data")], "First frame presented", "First scene frame presented");
            oursStart.Add(t[0]);
            oursScene.Add(t[1]);
        }

        var os = Measure.Median(oursStart);
        var ps = Measure.Median(plainStart);
        var osc = Measure.Median(oursScene);
        Console.WriteLine($"start-up to first frame, plain raylib: median {ps:F0} ms; Bladeholm: median {os:F0} ms (its splash), first sandbox frame {osc:F0} ms");
        Console.WriteLine($"start-up ratio: {os / ps:F2}x (target <= 1.5x); to the first sandbox frame {osc / ps:F2}x");

        try
        {
            // A folder that cannot be removed is left in the temp directory rather than failing a
            // finished run.
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>
    /// Makes the work folder, starts a virtual screen and publishes both programs as they would ship (compiled
    /// ahead of time) into the folder. Null, with a line saying why, when there is no Xvfb.
    /// </summary>
    internal static VirtualScreen? StartBoth(string work, out string oursDll, out string plainDll)
    {
        Directory.CreateDirectory(work);
        oursDll = plainDll = "";
        // Started before publishing, so a machine without Xvfb is told at once instead of after
        // two slow builds.
        var screen = VirtualScreen.Start();
        if (screen == null)
        {
            Console.WriteLine("no Xvfb: install xvfb to run this benchmark");
            return null;
        }

        oursDll = Publish(Meta("DesktopProject"), Path.Combine(work, "ours"), "Bladeholm.Desktop.dll");
        plainDll = Publish(Meta("PlainRaylibProject"), Path.Combine(work, "plain"), "PlainRaylib.dll");
        return screen;
    }

    internal static string Publish(string project, string outDir, string dll)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", outDir, "-nologo", "-v", "q" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. If one filled up unread, the child would
        // block on it and WaitForExit would never return.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"publishing {Path.GetFileName(project)} failed:\n{output.Result}\n{errors.Result}");
        }

        return Path.Combine(outDir, dll);
    }

    /// <summary>
    /// Runs one program on the virtual screen. Returns milliseconds from start to each marker line on stderr
    /// (in order), or to its exit when no marker is given.
    /// </summary>
    internal static double[] RunChild(string display, string dll, string[] args, params string[] markers) => RunChild(display, dll, args, null, markers);

    /// <summary>As above; when <paramref name="rss"/> is given, the child's resident set (bytes) is added to it every 100 ms while it runs.</summary>
    internal static double[] RunChild(string display, string dll, string[] args, List<long>? rss, params string[] markers)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // Sends the child's window to the virtual screen instead of the user's.
        psi.Environment["DISPLAY"] = display;
        // -1 marks a line not seen yet.
        var seen = Enumerable.Repeat(-1.0, markers.Length).ToArray();
        // Starts before the process does, so launching the runtime is part of the figure.
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        // Runs on another thread as lines arrive. The time is taken before the search, and only a
        // marker's first appearance counts. Data is null at the end of the stream.
        p.ErrorDataReceived += (_, e) =>
        {
            var now = clock.Elapsed.TotalMilliseconds;
            for (var i = 0; i < markers.Length; i++)
            {
                if (seen[i] < 0 && e.Data != null && e.Data.Contains(markers[i], StringComparison.Ordinal))
                {
                    seen[i] = now;
                }
            }
        };
        // Standard output is not used, but it must be drained or a talkative child would stall on
        // a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        while (rss != null && !p.HasExited && clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            try
            {
                // Process caches its figures; without Refresh each sample would repeat the first.
                p.Refresh();
                rss.Add(p.WorkingSet64);
            }
            catch (InvalidOperationException)
            {
                // The child can exit between the HasExited check and the reading, which ends the
                // sampling normally.
                break;
            }

            // Serves as the pause between samples and returns early when the child exits.
            p.WaitForExit(100);
        }

        // These three minutes start after any sampling, so a sampled child can take up to about
        // six.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish");
        }

        // The timed overload can return before the last output lines are handled. This one waits
        // for them, so a marker printed just before exit is not missed.
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args)} exited with {p.ExitCode}");
        }

        // A marker that never came is an error, not a -1 slipping into the medians. The message
        // names the first one missing.
        if (seen.Any(t => t < 0))
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed '{markers[Array.IndexOf(seen, -1.0)]}'");
        }

        return markers.Length == 0 ? [clock.Elapsed.TotalMilliseconds] : seen;
    }

    internal static List<double> ReadTimes(string path) =>
        File.ReadAllLines(path).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();

    /// <summary>Builds the busy sandbox without a window and writes what one frame of it draws.</summary>
    internal static (int Items, int Meshes, int Effects, int Boxes, int Labels) WriteDump(string path, int shadowSize = ShadowSize, float shadowDistanceScale = 1f)
    {
        using var host = new HeadlessHost();
        // The UI is laid out for this size, so it must match the virtual screen and the projection
        // below.
        host.Input.ScreenSize = new Vector2(Width, Height);
        host.Scenes.Register("busy", 0, SandboxScene.BuildBusy);
        host.LoadScene("busy");
        host.Step(30);

        // Step on to a moment mid-swing, when the sparks are flying and the trail is out, so both draw them.
        var world = host.Runtime.RequireSystem<RenderWorld>();
        // Gives up after 240 more frames and then dumps whatever is there, so the effects may be
        // missing from the dump.
        for (var i = 0; i < 240 && !(world.ParticleSystems.Any(p => p.ParticleCount > 0) && world.Trails.Any(t => t.SegmentCount >= 2)); i++)
        {
            host.Step(1);
        }

        var d = new SceneDump();
        var cam = Camera.Main!;
        d.View = cam.ViewMatrix;
        d.Projection = cam.GetProjectionMatrix(Width / (float)Height);
        d.Eye = cam.Transform.Position;
        d.Clear = cam.BackgroundColor.ToVector4();
        var s = world.Settings;
        var light = world.MainLight!;
        d.LightDir = Vector3.Normalize(light.Direction);
        d.LightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        d.AmbientSky = new Vector3(s.AmbientSkyColor.R, s.AmbientSkyColor.G, s.AmbientSkyColor.B) * s.AmbientIntensity;
        d.AmbientGround = new Vector3(s.AmbientGroundColor.R, s.AmbientGroundColor.G, s.AmbientGroundColor.B) * s.AmbientIntensity;
        d.FogColor = s.FogColor.ToVector4();
        // The last value selects the fog: 0 for none, 1 for linear, 2 for the other modes.
        d.FogParams = new Vector4(s.FogStart, s.FogEnd, s.FogDensity, !s.Fog ? 0f : s.FogMode == FogMode.Linear ? 1f : 2f);
        var reach = Math.Max(1f, s.ShadowDistance * shadowDistanceScale);
        d.LightViewProjection = LightBox(d.LightDir, cam, reach, light.ShadowBias, shadowSize, out var depthBias, out var normalOffset);
        d.ShadowParams = new Vector4(shadowSize, Math.Clamp(light.ShadowStrength, 0f, 1f), depthBias, normalOffset);
        d.ShadowSoft = light.Shadows == LightShadows.Hard ? 0f : 1f;
        // The second value is 15% of the reach: a reach of 40 gives (40, 6).
        d.ShadowRange = new Vector2(reach, reach * 0.15f);
        AddEffects(d, world, cam);

        // Keyed by object identity: a mesh shared by many renderers is stored once, while two
        // equal but separate meshes are stored twice.
        var meshIndex = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var materialIndex = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in world.Renderers)
        {
            if (renderer is not MeshRenderer { Mesh: { } mesh } mr || !mr.IsVisible)
            {
                continue;
            }

            if (!meshIndex.TryGetValue(mesh, out var mi))
            {
                // Taken before the Add, so it is the position the mesh is about to get in the
                // list.
                mi = d.Meshes.Count;
                meshIndex[mesh] = mi;
                d.Meshes.Add(new SceneDump.MeshData
                {
                    Positions = mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
                    Normals = mesh.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(),
                    Uvs = mesh.UV.SelectMany(v => new[] { v.X, v.Y }).ToArray(),
                    Indices = mesh.Indices.ToArray(),
                });
            }

            // A renderer without a material gets a fresh default, and so an index of its own.
            var mat = mr.SharedMaterial ?? new Material();
            if (!materialIndex.TryGetValue(mat, out var mati))
            {
                mati = materialIndex.Count;
                materialIndex[mat] = mati;
            }

            var e = mat.ActiveEmission;
            // Material values are copied into each item; the material index only tells which items
            // share one. Surface holds smoothness, then receives shadows, unlit and opaque as 0 or
            // 1.
            d.Items.Add(new SceneDump.DrawItem
            {
                Mesh = mi,
                Material = mati,
                Color = mat.Color.ToVector4(),
                Emission = new Vector3(e.R, e.G, e.B),
                Surface = new Vector4(Math.Clamp(mat.Smoothness, 0f, 1f), mr.ReceiveShadows ? 1f : 0f, mat.Unlit ? 1f : 0f, mat.Blend == BlendMode.Opaque ? 1f : 0f),
                World = mr.Transform.LocalToWorld,
                CastsShadows = mr.CastShadows,
            });
        }

        var ui = host.Runtime.GetSystem<UiSystem>()!;
        var graphics = new List<Graphic>();
        ui.GetDrawList(graphics);
        var textureIndex = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        foreach (var g in graphics)
        {
            var c = g.EffectiveColor.ToVector4();
            if (g is Image img)
            {
                // Texture -1 means a plain coloured box.
                var box = new SceneDump.UiBox { Color = c, Texture = -1 };
                var rect = img.GetDrawRect();
                // A radial fill keeps the whole rectangle and stores its share in Pie. Other
                // images have rect replaced by the filled part, with uv the matching part of the
                // sprite.
                if (img.FillMethod == ImageFillMethod.Radial360)
                {
                    box.Pie = img.FillAmount;
                }
                else
                {
                    img.GetLinearFill(out rect, out var uv);
                    if (img.Sprite is { } sprite)
                    {
                        if (!textureIndex.TryGetValue(sprite.Texture, out var ti))
                        {
                            ti = d.Textures.Count;
                            textureIndex[sprite.Texture] = ti;
                            d.Textures.Add(new SceneDump.TextureData { Width = sprite.Texture.Width, Height = sprite.Texture.Height, Rgba = sprite.Texture.PixelArray.ToArray() });
                        }

                        var sr = sprite.Rect;
                        box.Texture = ti;
                        // Turns uv, a fraction of the sprite, into texture pixels: a sprite at x
                        // 64, 32 wide and half filled from the left, reads from 64 for 16 pixels.
                        box.Source = new Vector4(sr.X + (uv.X * sr.Width), sr.Y + (uv.Y * sr.Height), uv.Width * sr.Width, uv.Height * sr.Height);
                    }
                    else
                    {
                        box.Radius = UiPainter.CornerRadius(img, rect);
                    }
                }

                box.Rect = new Vector4(rect.X, rect.Y, rect.Width, rect.Height);
                d.Boxes.Add(box);
            }
            else if (g is Text text && !string.IsNullOrEmpty(text.Value))
            {
                var r = text.ScreenRect;
                d.Labels.Add(new SceneDump.UiLabel
                {
                    Rect = new Vector4(r.X, r.Y, r.Width, r.Height),
                    Color = c,
                    Align = text.AlignmentFactors,
                    Size = MathF.Round(text.PixelFontSize),
                    Bold = text.Bold,
                    Text = text.Value,
                });
            }
        }

        d.Write(path);
        // A quad is four corners of nine floats, as Corner writes them, hence 36.
        return (d.Items.Count, d.Meshes.Count, d.Effects.Sum(e => e.Corners.Length / 36), d.Boxes.Count, d.Labels.Count);
    }

    /// <summary>
    /// The renderer's light box: an orthographic box along the light around the smallest sphere holding the view
    /// slice out to the shadow distance, moved in whole texels. Same maths, so the same share of the screen is
    /// shadow-tested in both programs.
    /// </summary>
    private static Matrix4x4 LightBox(Vector3 dir, Camera cam, float distance, float bias, int shadowSize, out float depthBias, out float normalOffset)
    {
        // At least 1, so the radius and texel size below cannot be zero.
        var d = Math.Max(1f, Math.Min(distance, cam.FarClipPlane));
        var ty = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var tx = ty * (Width / (float)Height);
        // The squared distance of the view's corner from its axis, one unit ahead; at depth d the
        // corner lies d * sqrt(k) off the axis.
        var k = (tx * tx) + (ty * ty);
        // The point on the view axis equally far from the eye and the far corners, but no further
        // than d. With a 30 degree field of view k is about 0.299, so d = 40 puts it at 26. At 60
        // degrees k is about 1.39 and the cap applies.
        var c = Math.Min(d, d * (1f + k) * 0.5f);
        // The larger of the distances to the eye and to a far corner, so the sphere holds both:
        // about 26 in the first case, 47 in the second.
        var radius = MathF.Max(c, MathF.Sqrt(((d - c) * (d - c)) + (d * d * k)));
        var centre = cam.Transform.Position + (cam.Transform.Forward * c);
        // A light pointing almost straight up or down is nearly parallel to the Y axis, which then
        // cannot fix the rotation, so Z takes over.
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var texel = 2f * radius / shadowSize;
        // The centre is turned into light space, where X and Y run along the shadow map, floored
        // to whole texels and turned back. Radius 32 on a 2048 map gives texels of 0.03125.
        var ls = Vector3.Transform(centre, Quaternion.Inverse(rot));
        ls.X = MathF.Floor(ls.X / texel) * texel;
        ls.Y = MathF.Floor(ls.Y / texel) * texel;
        centre = Vector3.Transform(ls, rot);
        const float Behind = 60f;
        // Pulled back 60 beyond the sphere, so casters between the light and the visible slice
        // still fall inside the box. The far side of the sphere is then 2 * radius + 60 away,
        // which is the far plane.
        var eye = centre - (dir * (radius + Behind));
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var view);
        float near = 0.5f, far = (2f * radius) + Behind;
        // Maps plus and minus radius to plus and minus 1, near to -1 and far to 1, with depth
        // growing along positive Z. The layout is for row vectors, so the view comes first in the
        // product.
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        // Turns a world distance, at least 0.002, into a fraction of the box's depth, so the bias
        // means the same at any box size.
        depthBias = Math.Max(0.002f, bias) / (far - near);
        normalOffset = texel * 1.5f;
        return view * proj;
    }

    /// <summary>The sparks and the sword trail as the renderer builds them: camera-facing quads, one batch each.</summary>
    private static void AddEffects(SceneDump d, RenderWorld world, Camera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        foreach (var ps in world.ParticleSystems)
        {
            if (ps.ParticleCount == 0)
            {
                continue;
            }

            var corners = new List<float>();
            var toWorld = ps.SimulationToWorld;
            // Particles simulated in local space must be moved to the world. TransformNormal does
            // so for velocities, leaving out the translation.
            var local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var stretched = ps.Renderer.RenderMode == ParticleRenderMode.Stretched;
            var tint = ps.Renderer.Material?.Color ?? Color.White;
            foreach (var p in ps.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var half = ps.GetCurrentSize(p) * 0.5f;
                var col = ps.GetCurrentColor(p) * tint;
                // Half the quad's width and half its height, as world vectors.
                Vector3 ax, ay;
                if (stretched)
                {
                    var v = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    var speed = v.Length();
                    // A particle at rest has no direction, so it stretches along the camera's up
                    // instead of dividing by zero.
                    var along = speed > 1e-4f ? v / speed : up;
                    var side = Vector3.Cross(along, pos - eye);
                    // The side is perpendicular to both the motion and the line of sight, which
                    // turns the quad to the eye. A particle flying straight at the eye has no such
                    // side and takes the camera's right.
                    side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : right;
                    ax = side * half;
                    // Faster means longer: size 0.2, speed 4 and scale 0.1 give 0.1 + 0.2 = 0.3, a
                    // quad 0.6 long.
                    ay = along * (half + (speed * ps.Renderer.VelocityScale * 0.5f));
                }
                else
                {
                    ax = right * half;
                    ay = up * half;
                }

                // Four corners around the quad, with v 0 at the top edge. The trail below follows
                // the same base, tip, tip, base order.
                Corner(corners, pos - ax - ay, 0, 1, col);
                Corner(corners, pos - ax + ay, 0, 0, col);
                Corner(corners, pos + ax + ay, 1, 0, col);
                Corner(corners, pos + ax - ay, 1, 1, col);
            }

            d.Effects.Add(new SceneDump.EffectBatch { Ribbon = false, Additive = ps.Renderer.Blend == BlendMode.Additive, Corners = corners.ToArray() });
        }

        foreach (var tr in world.Trails)
        {
            var n = tr.SegmentCount;
            // One segment is only a line; a quad needs two.
            if (n < 2)
            {
                continue;
            }

            var corners = new List<float>();
            var tint = tr.Material?.Color ?? Color.White;
            var a = tr.GetSegment(0);
            for (var i = 1; i < n; i++)
            {
                var b = tr.GetSegment(i);
                // u runs from 0 at the first segment to 1 at the last: with n = 5, the quad at i =
                // 2 covers 0.25 to 0.5.
                float ua = (i - 1) / (float)(n - 1), ub = i / (float)(n - 1);
                Corner(corners, a.Base, ua, 1, tr.GetColor(a) * tint);
                Corner(corners, a.Tip, ua, 0, tr.GetColor(a) * tint);
                Corner(corners, b.Tip, ub, 0, tr.GetColor(b) * tint);
                Corner(corners, b.Base, ub, 1, tr.GetColor(b) * tint);
                // The end of this quad starts the next, so the ribbon has no gaps.
                a = b;
            }

            d.Effects.Add(new SceneDump.EffectBatch { Ribbon = true, Additive = tr.Blend == BlendMode.Additive, Corners = corners.ToArray() });
        }
    }

    private static void Corner(List<float> to, Vector3 p, float u, float v, Color c)
    {
        // Colours go in as 0 to 255, widened to float beside the position and u, v. Changing the
        // nine values also changes the 36 used in WriteDump.
        var (r, g, b, a) = c.ToBytes();
        to.AddRange([p.X, p.Y, p.Z, u, v, r, g, b, a]);
    }

    /// <summary>An Xvfb screen of our own on a free display number, stopped (by its process id) when disposed.</summary>
    internal sealed class VirtualScreen : IDisposable
    {
        /// <summary>
        /// Owned by this object from construction on; Dispose stops and releases it.
        /// </summary>
        private readonly Process _xvfb;

        private VirtualScreen(Process xvfb, string display)
        {
            _xvfb = xvfb;
            Display = display;
        }

        public string Display { get; }

        public static VirtualScreen? Start()
        {
            if (!File.Exists("/usr/bin/Xvfb"))
            {
                return null;
            }

            for (var n = 91; n < 140; n++)
            {
                // A lock file or socket means the number is taken, or was left behind; either way
                // the next one is tried.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    continue;
                }

                var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { $":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" })
                {
                    psi.ArgumentList.Add(a);
                }

                var p = Process.Start(psi)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var wait = Stopwatch.StartNew();
                // The socket appears once the server accepts clients. Waiting ends early if the
                // server exits, for instance because another process took the number first.
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(20);
                }

                // Both are checked: with our server gone, the socket could belong to someone
                // else's.
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualScreen(p, $":{n}");
                }

                if (!p.HasExited)
                {
                    p.Kill();
                }

                // This attempt failed, so its process is released before the next number is tried.
                p.Dispose();
            }

            return null;
        }

        public void Dispose()
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                // Waits at most five seconds for the server to go before letting go of the handle.
                _xvfb.WaitForExit(5000);
            }

            _xvfb.Dispose();
        }
    }
}
