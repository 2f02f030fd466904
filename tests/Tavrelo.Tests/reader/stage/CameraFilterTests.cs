/*
 * Drives the camera's picture effect frame by frame and checks its clock, its drawing and the
 * drops it animates. Each test builds a small 8 by 8 camera, attaches a CameraFilter and steps the
 * fixture's manual clock, so TimeX follows from known frame lengths. The clock tests watch TimeX
 * and whether the filter destroys itself. The drawing tests read pixels or the values the filter
 * handed to its material, whose names must match those the shader declares.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Loop = Tavrelo.Reader.CameraFilter.LoopType;

namespace Tavrelo.Tests.Reader.Stage;

public sealed class CameraFilterTests : IDisposable
{
    private readonly StageFixture m_stage = new();

    public void Dispose() => m_stage.Dispose();

    private Camera MakeCamera()
    {
        // The tag marks this as the main camera, and Track hands the object to the fixture for
        // removal.
        var go = m_stage.Track(new GameObject("Main Camera") { Tag = Camera.MainCameraTag });
        var camera = go.AddComponent<Camera>();
        camera.screenSize = (8, 8);
        return camera;
    }

    /// <summary>
    /// Attaches a filter with its own material, without which the clock would not run. The fixed
    /// seed makes the random values of respawned drops the same on each run.
    /// </summary>
    private CameraFilter Filter(Camera camera, Shader? shader)
    {
        var filter = camera.GameObject.AddComponent<CameraFilter>();
        filter.SCMaterial = new Material(shader);
        filter.Random = new Random(7);
        return filter;
    }

    // Frames of 0.25 s on an effect of 1 s; a NaN marks the frame that ends the filter.
    [Theory]
    [InlineData(Loop.Once, 0f, new[] { 0.25f, 0.5f, 0.75f, float.NaN })]
    [InlineData(Loop.Always, 0f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f })]
    [InlineData(Loop.Loop, 0f, new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f, 0.75f, 0f })]
    [InlineData(Loop.Back, 0.6f, new[] { 0.35f, 0.1f, float.NaN })]
    [InlineData(Loop.Back, 3f, new[] { 0.75f, 0.5f, 0.25f, float.NaN })]
    [InlineData(Loop.Cycle, 0.5f, new[] { 0.75f, 1f, 1.25f, 1.25f, 0.75f, 0.5f, 0.25f, float.NaN })]
    [InlineData(Loop.YoYo, 0f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1f, 0.75f, 0.5f, 0.25f, 0f, -0.25f, 0f, 0.25f })]
    [InlineData(Loop.Always, 49.9f, new[] { 1f, 1.25f })]
    public void The_effect_clock_follows_its_loop_type(Loop type, float start, float[] expected)
    {
        // Where a loop type turns shows in the rows: Once ends on reaching 1, Loop returns to 0
        // there, and YoYo passes each end by one step before it turns. Back from 3 first drops to
        // the duration, so its first frame shows 0.75. Always restarts at 1 when 49.9 plus 0.25
        // passes 50.
        var filter = Filter(MakeCamera(), new Shader("Story/Plain"));
        filter.Type = type;
        filter.TimeX = start;
        // A frame of zero length lets the filter start without moving its clock, so the first
        // quarter second is counted from the given start.
        m_stage.Frame(0f);

        foreach (var want in expected)
        {
            m_stage.Frame(0.25f);
            // NaN equals nothing, itself included, so it has to be found with IsNaN. It must stand
            // last in a row, because the test stops there.
            if (float.IsNaN(want))
            {
                Assert.True(filter.IsDestroyed);
                return;
            }

            Assert.False(filter.IsDestroyed);
            Assert.Equal(want, filter.TimeX, 4);
        }
    }

    [Fact]
    public void A_yoyo_effect_swings_between_its_ends_for_ever()
    {
        var filter = Filter(MakeCamera(), new Shader("Story/Plain"));
        filter.Type = Loop.YoYo;
        m_stage.Frame(0f);

        var seen = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            m_stage.Frame(0.1f);
            seen.Add(filter.TimeX);
        }

        Assert.False(filter.IsDestroyed);
        // A frame of 0.1 s may carry the clock one step past either end, which allows -0.1 to 1.1;
        // the extra 0.0001 absorbs rounding over 400 additions.
        Assert.InRange(seen.Min(), -0.1f - 1e-4f, 0f);
        Assert.InRange(seen.Max(), 1f, 1.1f + 1e-4f);
        // Looks at the last 100 frames alone to show that the swing has not died out. One swing
        // there and back takes at most about 24 frames, so about four fit, and both ends must be
        // visited again.
        Assert.True(seen.Skip(300).Count(t => t > 0.9f) >= 4 && seen.Skip(300).Count(t => t < 0.1f) >= 4);
    }

    [Fact]
    public void Without_a_material_the_picture_passes_unchanged_and_only_running_back_ends_it()
    {
        var camera = MakeCamera();
        var quad = m_stage.Track(new GameObject("quad"));
        quad.AddComponent<MeshRenderer>().Texture = StageFixture.Solid(SKColors.Red);
        quad.Transform.LocalScale = new Vector3(20f);
        // The filter is added directly, not through the helper, so that it has no material. Two
        // frames of 1 s would finish a Once effect of 0.5 s, but the clock stays at 0 and the
        // filter lives on.
        var filter = camera.GameObject.AddComponent<CameraFilter>();
        filter.Type = Loop.Once;
        filter.Duration = 0.5f;

        m_stage.Frame(1f);
        m_stage.Frame(1f);
        Assert.False(filter.IsDestroyed);
        Assert.Equal(0f, filter.TimeX);
        Assert.Equal(Color.Red, camera.screenTexture!.GetPixel(4, 4));

        filter.Type = Loop.Back;
        m_stage.Frame(0.1f);
        Assert.True(filter.IsDestroyed);
        Assert.Equal(Color.Red, camera.screenTexture.GetPixel(4, 4));
    }

    [Fact]
    public void The_material_program_draws_with_the_clock_and_the_screen_size()
    {
        // Each channel reports one input: red passes the camera's picture through, green shows the
        // clock, and blue shows the screen width, where 8 / 16 gives 0.5.
        const string program = """
            uniform float _TimeX;
            uniform float4 _ScreenResolution;
            uniform shader _MainTex;
            half4 main(float2 p) {
                half4 c = _MainTex.eval(p);
                return half4(c.r, _TimeX, _ScreenResolution.x / 16.0, 1.0);
            }
            """;
        var camera = MakeCamera();
        var quad = m_stage.Track(new GameObject("quad"));
        quad.AddComponent<MeshRenderer>().Texture = StageFixture.Solid(SKColors.Red);
        quad.Transform.LocalScale = new Vector3(20f);
        var filter = Filter(camera, new Shader("Story/Test", program));
        filter.Type = Loop.Always;
        m_stage.Frame(0f);

        m_stage.Frame(0.25f);
        m_stage.Frame(0.25f);

        var pixel = camera.screenTexture!.GetPixel(3, 3);
        // Two decimals are as much as a channel of 8 bits can hold here: 0.5 comes back as about
        // 0.498 or 0.502.
        Assert.Equal(1f, pixel.r, 2);
        Assert.Equal(0.5f, pixel.g, 2);
        Assert.Equal(0.5f, pixel.b, 2);
        Assert.Equal(new Vector4(8, 8, 0, 0), filter.SCMaterial!.GetVector("_ScreenResolution"));
    }

    [Fact]
    public void The_water_wave_fills_its_gradient_once_and_then_drives_the_drops()
    {
        var camera = MakeCamera();
        var filter = Filter(camera, new Shader(CameraFilter.WaterWaveShader));
        filter.Type = Loop.Always;
        m_stage.Frame(0.1f);

        var gradient = filter.Texture2!;
        Assert.Same(gradient, filter.SCMaterial!.GetTexture("_GradTex"));
        Assert.Equal((2048, 1), (gradient.Width, gradient.Height));
        // The first frame makes the gradient and sends no drop yet; the drops start with the
        // second frame.
        Assert.False(filter.SCMaterial.HasProperty("Coord1"));
        using (var pixels = SKBitmap.FromImage(gradient.Image!))
        {
            // The curve is kept in the alpha channel: it starts near the middle, peaks by about 5%
            // of the width, dips by about 15% and ends near the middle again.
            var alpha = Enumerable.Range(0, 2048).Select(i => pixels.GetPixel(i, 0).Alpha).ToArray();
            Assert.Equal(128, alpha[0]);
            Assert.InRange(alpha[102], 250, 255);
            Assert.InRange(alpha[307], 22, 30);
            Assert.InRange(alpha[2047], 126, 129);
        }

        m_stage.Frame(0.1f);
        // The same texture object must be kept, since building 2048 pixels again on each frame
        // would be wasted work.
        Assert.Same(gradient, filter.Texture2);
        // The first drop has grown half a step, which the curve reads at its start.
        var drop = filter.SCMaterial.GetVector("Coord1");
        Assert.Equal((0f, 0f, 0f), (drop.X, drop.Y, drop.W));
        Assert.Equal(0.01f, drop.Z, 4);
        Assert.Equal(0.5f, filter.Coord[0].Z);
        Assert.True(camera.depthTextureMode.HasFlag(DepthTextureMode.Depth));
    }

    [Fact]
    public void Drops_grow_per_frame_read_their_size_from_the_curve_and_respawn_when_grown()
    {
        var camera = MakeCamera();
        var filter = Filter(camera, new Shader("Story/Rain"));
        filter.Texture2 = StageFixture.Solid(SKColors.White);
        filter.Texture3 = StageFixture.Solid(SKColors.Black);
        // Four drops cover the cases: one about to be fully grown, one halfway, one with a
        // negative W and one new.
        filter.Coord[0] = new Vector4(0.3f, 0.4f, 254f, 1f);
        filter.Coord[1] = new Vector4(0.1f, 0.2f, 127.5f, 2f);
        filter.Coord[2] = new Vector4(0.7f, 0.6f, 63.5f, -1f);
        filter.Coord[3] = new Vector4(0.5f, 0.5f, 0f, 0f);

        // Growth is half a step per frame whatever the frame's length: even with 5 s the last drop
        // goes from 0 to 0.5.
        m_stage.Frame(5f);

        var m = filter.SCMaterial!;
        var respawned = filter.Coord[0];
        // The drop at 254 passes its limit and starts again at size 0 with a random place and a
        // whole number from 0 to 2 in W, so ranges are checked and not exact values.
        Assert.InRange(respawned.X, 0f, 0.9f);
        Assert.InRange(respawned.Y, 0.2f, 1.1f);
        Assert.Equal(0f, respawned.Z);
        Assert.InRange(respawned.W, 0f, 2f);
        Assert.Equal(MathF.Floor(respawned.W), respawned.W);
        // The material names count from 1, so Coord[1] is sent as Coord2. The size sent is
        // computed from the growth and is not the growth itself: 127.5 grows to 128 and is sent as
        // 80.
        Assert.Equal(new Vector4(0.1f, 0.2f, 80f, 2f), m.GetVector("Coord2"));
        Assert.Equal(new Vector4(-5f, 0.6f, 5f, -1f), m.GetVector("Coord3"));
        Assert.Equal(0.5f, filter.Coord[3].Z);
        Assert.Same(filter.Texture2, m.GetTexture("Texture2"));
        Assert.Same(filter.Texture3, m.GetTexture("Texture3"));
    }
}
