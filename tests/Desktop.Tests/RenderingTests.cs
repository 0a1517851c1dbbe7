using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Desktop.Tests;

/// <summary>
/// Small scenes drawn by the real renderer, each object placed so one look at the picture
/// says whether a rule holds: handedness, culling, lighting, blending, shadows, ribbons, particles.
/// </summary>
public class RenderingTests
{
    const int W = 640, H = 360;
    static readonly Rgb Background = new(51, 51, 51);

    // Camera at the origin looking along +Z.
    const string FrontScene = """
        objects:
          - name: Camera
            components:
              - type: Camera
                fieldOfView: 60
                background: [0.2, 0.2, 0.2]
              - type: Fog
                useCameraBackground: false
                color: [1, 1, 1]
                start: 20
                end: 30
          - name: Sun
            rotation: [45, -90, 0]
            components:
              - type: DirectionalLight
                color: [1, 1, 1]
                intensity: 1
                ambient: [0.2, 0.2, 0.2]
          - name: RightRed
            position: [4, 0, 8]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [1, 0, 0], unlit: true } }
          - name: LeftBlue
            position: [-4, 0, 8]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [0, 0, 1], unlit: true } }
          - name: TopGreen
            position: [0, 2.5, 8]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [0, 1, 0], unlit: true } }
          - name: LitCube
            position: [0, 0, 8]
            rotation: [0, 45, 0]
            components:
              - { type: MeshRenderer, mesh: Box, isStatic: true, material: { baseColor: [1, 1, 1] } }
          - name: FacingQuad
            position: [0, -2.5, 8]
            components:
              - { type: MeshRenderer, mesh: Quad, material: { baseColor: [1, 1, 1], unlit: true } }
          - name: AwayQuad
            position: [3, -2.5, 8]
            rotation: [0, 180, 0]
            components:
              - { type: MeshRenderer, mesh: Quad, material: { baseColor: [1, 1, 0], unlit: true } }
          - name: TwoSidedAwayQuad
            position: [-3, -2.5, 8]
            rotation: [0, 180, 0]
            components:
              - { type: MeshRenderer, mesh: Quad, material: { baseColor: [1, 0, 1], unlit: true, doubleSided: true } }
          - name: BehindGlass
            position: [6, 2.5, 9]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [0, 0, 1], unlit: true } }
          - name: Glass
            position: [6, 2.5, 8]
            components:
              - { type: MeshRenderer, mesh: Quad, material: { baseColor: [1, 0, 0], unlit: true, alpha: 0.5 } }
          - name: FarInFog
            position: [-12, 6, 40]
            scale: [4, 4, 4]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [1, 0, 0], unlit: true } }
          - name: Glow
            position: [-6, 0, 8]
            components:
              - { type: MeshRenderer, mesh: Box, material: { baseColor: [0, 0, 0], emission: [0, 0.5, 0] } }
          - name: Tiled
            position: [-6, -2.5, 8]
            components:
              - { type: MeshRenderer, mesh: Quad, material: { texture: checker.bmp, tiling: [3, 3], unlit: true } }
        """;

    // Camera 10 m up looking straight down: +X to the right, +Z to the top of the picture.
    const string TopScene = """
        objects:
          - name: Camera
            position: [0, 10, 0]
            rotation: [90, 0, 0]
            components:
              - type: Camera
                fieldOfView: 60
                background: [0.2, 0.2, 0.2]
          - name: Sun
            rotation: [90, 0, 0]
            components:
              - type: DirectionalLight
                color: [1, 1, 1]
                intensity: 0.6
                ambient: [0.3, 0.3, 0.3]
          - name: Floor
            scale: [2, 1, 2]
            components:
              - { type: MeshRenderer, mesh: Plane, isStatic: true, material: { baseColor: [1, 1, 1] } }
          - name: Ball
            position: [-4, 1.5, 1]
            scale: [0.5, 0.5, 0.5]
            components:
              - { type: MeshRenderer, mesh: Sphere, castsBlobShadow: true, blobShadowRadius: 1.2, material: { baseColor: [1, 1, 1] } }
          - name: Ribbon
            components:
              - type: LineStripRenderer
                points: [[-6, 0.05, -3], [0, 0.05, -3], [6, 0.05, -3]]
                startWidth: 0.6
                endWidth: 0.6
                startColor: [1, 0, 0]
                endColor: [0, 0, 1]
          - name: Sparks
            position: [4, 0.5, 1]
            rotation: [-90, 0, 0]
            components:
              - type: ParticleEmitter
                emissionRate: 60
                lifetime: 10
                speed: 0.6
                spreadAngle: 40
                size: 0.5
                startColor: [0, 1, 0, 1]
                endColor: [0, 1, 0, 1]
        """;

    static Picture Draw(TempDir dir, string shot, string scene, params string[] extra)
    {
        var content = dir["content"];
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "textures"));
        File.WriteAllBytes(Path.Combine(content, "textures", "checker.bmp"), Checker());
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - Check\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Check.yaml"), scene);
        var args = new List<string> { "--content", content, "--scene", "Check", "--frames", "60", "--size", $"{W}x{H}", "--screenshot", dir[shot] };
        args.AddRange(extra);
        var (code, stdout, stderr) = GameProcess.Run(dir["data"], args.ToArray());
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var pic = Picture.Load(dir[shot]);
        Assert.Equal((W, H), (pic.Width, pic.Height));
        return pic;
    }

    // 4×4 texels in 2×2 blocks of black and white, as a 24-bit BMP.
    static byte[] Checker()
    {
        const int n = 4, rowBytes = n * 3, size = 54 + rowBytes * n;
        var b = new byte[size];
        void U32(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        b[0] = (byte)'B'; b[1] = (byte)'M';
        U32(2, size); U32(10, 54); U32(14, 40); U32(18, n); U32(22, n);
        b[26] = 1; b[28] = 24; U32(34, rowBytes * n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                byte v = (x / 2 + y / 2) % 2 == 0 ? (byte)0 : (byte)255;
                int at = 54 + y * rowBytes + x * 3;
                b[at] = b[at + 1] = b[at + 2] = v;
            }
        return b;
    }

    static Rgb Seen(Picture pic, Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var vp = RenderMath.WorldToViewport(world, camPos, camRot, 60f, (float)W / H);
        return pic.At(vp.X, vp.Y);
    }

    [WindowFact]
    public void Looking_along_z_puts_x_right_and_y_up_culls_back_faces_lights_and_blends()
    {
        using var dir = new TempDir();
        var pic = Draw(dir, "front.png", FrontScene, "--fps");
        Rgb At(float x, float y, float z) => Seen(pic, new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity);
        void Near(Rgb want, Rgb got, string what, int tol = 6) => Assert.True(got.DistanceTo(want) <= tol, $"{what}: {got}, expected {want}");

        // Handedness: red at +X in the right half, blue at -X in the left, green at +Y in the top.
        Assert.True(pic.CountNear(new Rgb(255, 0, 0), 6, W / 2, 0, W, H) > 400, "red box not in the right half");
        Assert.Equal(0, pic.CountNear(new Rgb(255, 0, 0), 6, 0, 0, W / 2, H));
        Assert.True(pic.CountNear(new Rgb(0, 0, 255), 6, 0, 0, W / 2, H) > 400, "blue box not in the left half");
        Assert.True(pic.CountNear(new Rgb(0, 255, 0), 6, 0, 0, W, H / 2) > 400, "green box not in the top half");
        Near(new Rgb(255, 0, 0), At(4, 0, 7.5f), "red box");
        Near(new Rgb(0, 0, 255), At(-4, 0, 7.5f), "blue box");

        // Culling: a quad facing the camera shows, one facing away does not, unless it is double-sided.
        Near(new Rgb(255, 255, 255), At(0, -2.5f, 8), "quad facing the camera");
        Near(Background, At(3, -2.5f, 8), "quad facing away");
        Near(new Rgb(255, 0, 255), At(-3, -2.5f, 8), "double-sided quad facing away");

        // Lighting: of the turned cube's two faces, the one towards the sun is lit, the other in shade.
        var lit = At(0.354f, 0, 7.646f);
        var shade = At(-0.354f, 0, 7.646f);
        Assert.True(lit.Luma - shade.Luma > 60, $"lit face {lit}, shaded face {shade}");
        Assert.True(shade.Luma > 20, $"ambient light is missing: {shade}");

        // Blending: half-clear red over blue.
        Near(new Rgb(128, 0, 127), At(6, 2.5f, 8), "glass over the blue box", 10);

        // Fog: far away the red box has faded into the fog's white; near ones keep their colour.
        Near(new Rgb(255, 255, 255), At(-12, 6, 38), "box 40 m away in fog", 8);
        // Emission lights a black box with its own colour.
        Near(new Rgb(0, 128, 0), At(-6, 0, 7.5f), "black box glowing green", 8);

        // The texture repeats three times across the quad: six black and white stripes along a row
        // (a row through the middle of a block, not along the border between two).
        var left = RenderMath.WorldToViewport(new Vector3(-6.45f, -2.42f, 8), Vector3.Zero, Quaternion.Identity, 60f, (float)W / H);
        var right = RenderMath.WorldToViewport(new Vector3(-5.55f, -2.42f, 8), Vector3.Zero, Quaternion.Identity, 60f, (float)W / H);
        int row = (int)((1 - left.Y) * H), changes = 0;
        bool? wasDark = null;
        for (int x = (int)(left.X * W); x <= (int)(right.X * W); x++)
        {
            var p = pic[x, row];
            bool? dark = p.Luma < 60 ? true : p.Luma > 200 ? false : null;
            if (dark == null) continue;
            if (wasDark != null && dark != wasDark) changes++;
            wasDark = dark;
        }
        Assert.True(changes >= 4, $"{changes} changes between black and white across the tiled quad");

        // The frame-time overlay's dark box in the top left corner, over the background.
        var corner = pic.Mean(150, 79, 200, 83);
        Assert.True(corner.Luma < Background.Luma - 15, $"no overlay in the corner: {corner}");
    }

    [WindowFact]
    public void From_above_a_blob_shadow_lies_under_the_ball_the_ribbon_fades_and_particles_show()
    {
        using var dir = new TempDir();
        var pic = Draw(dir, "top.png", TopScene);
        var camPos = new Vector3(0, 10, 0);
        var camRot = MathX.Euler(90, 0, 0);
        Rgb At(float x, float y, float z) => Seen(pic, new Vector3(x, y, z), camPos, camRot);

        var floor = At(-1, 0, 3);
        Assert.True(floor.Luma > 180, $"lit floor is {floor}");
        // The disc's centre is straight below the ball; seen from above the ball itself sits nearer the edge.
        var shadow = At(-4, 0, 1);
        Assert.True(shadow.Luma < floor.Luma * 0.85f, $"shadow {shadow} vs floor {floor}");
        var besideShadow = At(-4, 0, 3.5f);
        Assert.True(besideShadow.DistanceTo(floor) <= 4, $"the shadow spreads too far: {besideShadow}");

        // The ribbon runs from red at -X (left) to blue at +X (right).
        var left = At(-5.5f, 0.05f, -3);
        var right = At(5.5f, 0.05f, -3);
        Assert.True(left.R > left.B + 120, $"ribbon's left end {left}");
        Assert.True(right.B > right.R + 120, $"ribbon's right end {right}");
        var beside = At(0, 0.05f, -3.6f);
        Assert.True(beside.DistanceTo(floor) <= 4, $"the ribbon is wider than 0.6 m: {beside}");

        // Particles: a green cloud over the emitter, none elsewhere.
        var vp = RenderMath.WorldToViewport(new Vector3(4, 0.8f, 1), camPos, camRot, 60f, (float)W / H);
        int cx = (int)(vp.X * W), cy = (int)((1 - vp.Y) * H);
        static bool Green(Rgb p) => p.G > p.R + 60 && p.G > p.B + 60;
        Assert.True(pic.CountWhere(Green, cx - 30, cy - 30, cx + 30, cy + 30) > 200, "no particles over the emitter");
        Assert.Equal(0, pic.CountWhere(Green, 0, 0, W / 2, H));
    }
}
