using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>Whether a camera also keeps a depth picture for its effects.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}

/// <summary>A component that receives what its camera drew and may change it before it is shown.</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>
/// An orthographic camera. Each frame, after the updates, it draws the mesh renderers of its scene that are on
/// its layers (farther z first), centred on its own position with <see cref="orthographicSize"/> world units
/// from the centre to the top edge; the image effects on its object then pass the picture along, and the
/// result lands in <see cref="targetTexture"/>, or in <see cref="screenTexture"/> when it has none.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static List<Camera> s_cameras => RunContext.Current.Part<EnabledCameras>();

    public bool orthographic { get; set; } = true;

    public float orthographicSize { get; set; } = 5f;

    public RenderTexture? targetTexture { get; set; }

    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Layer names this camera draws; null draws every layer.</summary>
    public HashSet<string>? cullingLayers { get; set; }

    /// <summary>The pixel size when there is no target; null follows the engine's screen.</summary>
    public (int Width, int Height)? screenSize { get; set; }

    public Color backgroundColor { get; set; } = Color.Clear;

    /// <summary>What the camera showed last, when it draws to the screen.</summary>
    public RenderTexture? screenTexture { get; private set; }

    public int RenderCount { get; private set; }

    public int pixelWidth => targetTexture?.Width ?? screenSize?.Width ?? GameObject.Engine.ScreenWidth;

    public int pixelHeight => targetTexture?.Height ?? screenSize?.Height ?? GameObject.Engine.ScreenHeight;

    public float aspect => pixelWidth / (float)pixelHeight;

    public static IReadOnlyList<Camera> allCameras => s_cameras;

    /// <summary>The first enabled camera of the running engine tagged as the main one.</summary>
    public static Camera? main => s_cameras.Find(c =>
        c.IsActiveAndEnabled && c.GameObject.Engine == Engine.Current && c.GameObject.CompareTag(MainCameraTag));

    protected internal override void OnEnable() => s_cameras.Add(this);

    protected internal override void OnDisable() => s_cameras.Remove(this);

    protected internal override void LateUpdate() => Render();

    protected internal override void OnDestroy()
    {
        screenTexture?.Dispose();
        screenTexture = null;
    }

    /// <summary>Draws the scene, runs the image effects, and delivers the picture.</summary>
    public void Render()
    {
        var width = pixelWidth;
        var height = pixelHeight;
        var source = RenderTexture.GetTemporary(width, height);
        try
        {
            DrawScene(source.Canvas, width, height);
            var destination = targetTexture;
            if (destination == null)
            {
                if (screenTexture == null || screenTexture.Width != width || screenTexture.Height != height)
                {
                    screenTexture?.Dispose();
                    screenTexture = new RenderTexture(width, height);
                }

                destination = screenTexture;
            }

            RunEffects(source, destination);
            RenderCount++;
        }
        finally
        {
            RenderTexture.ReleaseTemporary(source);
        }
    }

    /// <summary>A world point in pixels of this camera's picture (x right, y down).</summary>
    public Vector2 WorldToPixel(Vector3 world)
    {
        var ppu = pixelHeight / (2f * orthographicSize);
        var centre = Transform.Position;
        return new Vector2(
            (world.X - centre.X) * ppu + pixelWidth / 2f,
            pixelHeight / 2f - (world.Y - centre.Y) * ppu);
    }

    private void RunEffects(RenderTexture source, RenderTexture destination)
    {
        var effects = GameObject.GetComponents<IImageEffect>().Where(e => e is Component { IsActiveAndEnabled: true }).ToList();
        if (effects.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }

        // Every effect but the last writes into a fresh picture that the next one reads.
        var current = source;
        var owned = new List<RenderTexture>();
        try
        {
            for (var i = 0; i < effects.Count; i++)
            {
                var into = i == effects.Count - 1 ? destination : RenderTexture.GetTemporary(source.Width, source.Height);
                if (into != destination)
                {
                    owned.Add(into);
                }

                effects[i].OnRenderImage(current, into);
                current = into;
            }
        }
        finally
        {
            owned.ForEach(RenderTexture.ReleaseTemporary);
        }
    }

    private void DrawScene(SKCanvas canvas, int width, int height)
    {
        canvas.Clear(backgroundColor.ToSKColor());
        var renderers = new List<MeshRenderer>();
        var engine = GameObject.Engine;
        foreach (var root in engine.ActiveScene.RootObjects.Concat(engine.PersistentScene.RootObjects))
        {
            renderers.AddRange(root.GetComponentsInChildren<MeshRenderer>());
        }

        var ppu = height / (2f * orthographicSize);
        var centre = Transform.Position;
        var view = Matrix3x2.CreateTranslation(-centre.X, -centre.Y)
            * Matrix3x2.CreateScale(ppu, -ppu)
            * Matrix3x2.CreateTranslation(width / 2f, height / 2f);
        foreach (var renderer in renderers.Where(Sees).OrderByDescending(r => r.Transform.Position.Z))
        {
            if (renderer.Texture?.Image is not { } image)
            {
                continue;
            }

            var m = renderer.Transform.LocalToWorldMatrix * view;
            canvas.Save();
            canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            var tint = renderer.material.Color;
            using var filter = SKColorFilter.CreateColorMatrix(
            [
                tint.r, 0, 0, 0, 0,
                0, tint.g, 0, 0, 0,
                0, 0, tint.b, 0, 0,
                0, 0, 0, tint.a, 0,
            ]);
            using var paint = new SKPaint { ColorFilter = filter };

            // The quad spans -0.5..0.5; the picture's top row sits at +0.5, which the view flips to the top.
            canvas.Scale(1, -1);
            canvas.DrawImage(image, new SKRect(-0.5f, -0.5f, 0.5f, 0.5f), new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }

        canvas.Flush();
    }

    private bool Sees(MeshRenderer renderer) =>
        renderer.IsActiveAndEnabled && (cullingLayers == null || cullingLayers.Contains(renderer.GameObject.Layer));

    private sealed class EnabledCameras : List<Camera>;
}
