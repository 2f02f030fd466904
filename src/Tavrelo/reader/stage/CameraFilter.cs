/*
 * Runs a camera's full-screen effect from start to removal. Play, or a caller writing Type
 * directly, picks how the clock TimeX moves relative to Duration. OnRenderImage then steps that
 * clock once per drawn frame through Advance, writes clock, screen size and any drop or wave data
 * into SCMaterial, and blits last so the draw sees this frame's values. The finite loop types end
 * by destroying the component from inside Advance, so callers only choose a type and need not
 * remove the filter.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>
/// A full-screen effect on a camera: after each frame the camera drew, it advances its clock by its loop type
/// and draws the picture through its material; without a material it passes the picture on unchanged.
/// </summary>
public sealed class CameraFilter : Component, IImageEffect
{
    public const string WaterWaveShader = "Story/Water Wave";
    public const int GradientWidth = 2048;

    /// <summary>
    /// Coord must hold at least this many entries; the material receives them as Coord1 to Coord4.
    /// </summary>
    private const int DropCount = 4;
    private const float DropGrowth = 0.5f;
    private const float DropEnd = 254f;

    private static readonly AnimationCurve s_dropCurve = new(
        new Keyframe(0f, 0.01f), new Keyframe(64f, 5f), new Keyframe(128f, 80f), new Keyframe(255f, 255f), new Keyframe(300f, 255f));

    private static readonly AnimationCurve s_waveCurve = new(
        new Keyframe(0f, 0.5f), new Keyframe(0.05f, 1f), new Keyframe(0.15f, 0.1f), new Keyframe(0.25f, 0.8f),
        new Keyframe(0.35f, 0.3f), new Keyframe(0.45f, 0.6f), new Keyframe(0.55f, 0.4f), new Keyframe(0.65f, 0.55f),
        new Keyframe(0.75f, 0.46f), new Keyframe(0.85f, 0.52f), new Keyframe(0.99f, 0.5f));

    public Shader? SCShader;
    public float TimeX;
    public string Tag = "A";
    public Material? SCMaterial;
    public LoopType Type;
    public float Duration = 1f;
    public Texture2D? Texture2;
    public Texture2D? Texture3;
    public Vector4[] Coord = new Vector4[DropCount];
    public RenderTexture? renderTexture;

    private Texture2D? m_gradient;

    public enum LoopType
    {
        /// <summary>
        /// Zero makes this the default of Type, so a newly added filter runs without end until Play
        /// or a caller changes it.
        /// </summary>
        Always = 0,
        Back = 1,
        Once = 2,
        Cycle = 3,
        Loop = 4,
        YoYo = 5,
    }

    /// <summary>Picks the random numbers of respawned drops; tests give it a seed.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>-1 runs until stopped; any other count runs once for that many seconds.</summary>
    public void Play(int count)
    {
        if (count == -1)
        {
            // Duration keeps its value here and still sets the wrap point and the length of a
            // later Back run.
            Type = LoopType.Always;
        }
        else
        {
            Type = LoopType.Once;
            Duration = count;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (SCMaterial == null)
        {
            Graphics.Blit(source, destination);
            // The clock stands still without a material, so a Back run would never count down to
            // its end; it is removed at once instead.
            if (Type == LoopType.Back)
            {
                GameObject.Destroy(this);
            }

            return;
        }

        SCShader = SCMaterial.Shader;
        if (SCShader == null)
        {
            // Nothing to draw with: the picture still has to reach the screen.
            Graphics.Blit(source, destination);
            return;
        }

        Advance(GameObject.Engine.DeltaTime);
        // Keeps an endless clock bounded. It restarts at Duration, not 0, so a later Back still
        // runs its full length: with Duration 1, a clock passing 50 returns to 1.
        if (TimeX > 50f * Duration)
        {
            TimeX = Duration;
        }

        SCMaterial.SetFloat("_TimeX", TimeX);
        SCMaterial.SetVector("_ScreenResolution", new Vector4(source.Width, source.Height, 0f, 0f));
        if (Texture2 != null)
        {
            UpdateDrops();
        }

        if (SCShader.Name == WaterWaveShader)
        {
            FillWaterWaveGradient();
        }

        Graphics.Blit(source, destination, SCMaterial);
    }

    /// <summary>One step of the effect clock.</summary>
    public void Advance(float dt)
    {
        switch (Type)
        {
            case LoopType.Always:
                TimeX += dt;
                break;
            case LoopType.Once:
                TimeX += dt;
                if (TimeX >= Duration)
                {
                    GameObject.Destroy(this);
                }

                break;
            case LoopType.Loop:
                TimeX += dt;
                if (TimeX >= Duration)
                {
                    TimeX = 0f;
                }

                break;
            case LoopType.Cycle:
                if (TimeX > Duration)
                {
                    // The clock has passed Duration, so the next step takes the Back branch, which
                    // counts down and removes the filter.
                    Type = LoopType.Back;
                }
                else
                {
                    TimeX += dt;
                }

                break;
            case LoopType.Back:
                // A clock far past Duration is cut to one step below it, so hiding takes about
                // Duration seconds however long the effect ran. With Duration 1 and steps of 0.1,
                // 30 becomes 0.9, then 0.8, and so on.
                if (TimeX >= Duration)
                {
                    TimeX = Duration - dt;
                }
                else
                {
                    TimeX -= dt;
                    if (TimeX <= 0f)
                    {
                        GameObject.Destroy(this);
                    }
                }

                break;
            case LoopType.YoYo:
                AdvanceYoYo(dt);
                break;
        }
    }

    private void AdvanceYoYo(float dt)
    {
        // Tag holds the direction, A up and B down; any other value freezes the clock. The clock
        // overshoots for one frame before it is clamped and turned: with Duration 1 and steps of
        // 0.4 it goes 0.8, 1.2, 1, 0.6.
        if (Tag == "A")
        {
            if (TimeX <= Duration)
            {
                TimeX += dt;
            }
            else
            {
                TimeX = Duration;
                Tag = "B";
            }
        }
        else if (Tag == "B")
        {
            if (TimeX >= 0f)
            {
                TimeX -= dt;
            }
            else
            {
                TimeX = 0f;
                Tag = "A";
            }
        }
    }

    // Drops grow by a fixed step per frame, not per second, and start again somewhere new once fully grown.
    private void UpdateDrops()
    {
        if (Camera() is { } camera)
        {
            // Adds the depth flag without clearing modes already set on the camera.
            camera.depthTextureMode |= DepthTextureMode.Depth;
        }

        for (var k = 1; k <= DropCount; k++)
        {
            var c = Coord[k - 1];
            c.Z += DropGrowth;
            if (c.W == -1f)
            {
                c.X = -5f;
            }

            // Z is the drop's age. From 0 it reaches 254 after 508 frames, and the next frame
            // replaces the whole vector, W included, with 0, 1 or 2.
            if (c.Z > DropEnd)
            {
                c = new Vector4(
                    (float)(Random.NextDouble() * 0.9),
                    0.2f + (float)(Random.NextDouble() * 0.9),
                    0f,
                    Random.Next(0, 3));
            }

            Coord[k - 1] = c;
            // Only the material gets the curve's value; Coord keeps the raw age, which the next
            // frame must add to.
            SCMaterial!.SetVector("Coord" + k, new Vector4(c.X, c.Y, s_dropCurve.Evaluate((int)c.Z), c.W));
        }

        SCMaterial!.SetTexture("Texture2", Texture2);
        SCMaterial.SetTexture("Texture3", Texture3);
    }

    // The wave profile never changes, so its strip is made once and handed to the material each frame.
    private void FillWaterWaveGradient()
    {
        if (m_gradient == null)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(GradientWidth, 1, SKColorType.Alpha8, SKAlphaType.Premul));
            for (var i = 0; i < GradientWidth; i++)
            {
                // Position 0 gives 0.5 * 255 = 127.5, which rounds to the even 128. The clamp
                // keeps the cast from wrapping if the curve leaves 0 to 1.
                var v = (byte)Math.Clamp(MathF.Round(s_waveCurve.Evaluate(i / (float)GradientWidth) * 255f), 0f, 255f);
                bitmap.SetPixel(i, 0, new SKColor(v, v, v, v));
            }

            m_gradient = new Texture2D(bitmap, "_GradTex");
        }

        // This also makes Texture2 non-null, so UpdateDrops runs from the next frame on.
        Texture2 = m_gradient;
        SCMaterial!.SetTexture("_GradTex", m_gradient);
    }

    private Camera? Camera() => GameObject.GetComponent<Camera>();

    protected internal override void OnDestroy() => m_gradient?.Dispose();
}
