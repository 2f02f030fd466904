using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>Full-screen drawing: a picture into another, optionally through a material's shader.</summary>
public static class Graphics
{
    /// <summary>The picture a material's shader samples: its child shader of this name.</summary>
    public const string MainTexture = "_MainTex";

    private static readonly Dictionary<Shader, SKRuntimeEffect?> s_effects = [];

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/>. Through a material
    /// whose shader has a program, the program draws; otherwise the picture is copied, scaled to fit.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        using var image = source.Snapshot();
        var canvas = destination.Canvas;
        var scale = SKMatrix.CreateScale(destination.Width / (float)source.Width, destination.Height / (float)source.Height);
        var effect = material?.Shader == null ? null : EffectOf(material.Shader);
        canvas.Clear(SKColors.Transparent);
        if (effect == null || material == null)
        {
            using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
            canvas.DrawImage(image, SKRect.Create(destination.Width, destination.Height), new SKSamplingOptions(SKFilterMode.Linear), copy);
            canvas.Flush();
            return;
        }

        using var builder = new SKRuntimeShaderBuilder(effect);
        foreach (var name in effect.Uniforms)
        {
            SetUniform(builder, name, material);
        }

        var children = new List<SKShader>();
        foreach (var name in effect.Children)
        {
            SKShader? child = null;
            if (name == MainTexture)
            {
                child = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear), scale);
            }
            else if (material.GetTexture(name)?.Image is { } texture)
            {
                child = texture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
            }

            child ??= SKShader.CreateColor(SKColors.Transparent);
            children.Add(child);
            builder.Children[name] = child;
        }

        using var shader = builder.Build();
        using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
        canvas.DrawRect(SKRect.Create(destination.Width, destination.Height), paint);
        canvas.Flush();
        children.ForEach(c => c.Dispose());
    }

    // Vectors fill float4 uniforms and floats float uniforms; a property of another shape is left unset.
    private static void SetUniform(SKRuntimeShaderBuilder builder, string name, Material material)
    {
        try
        {
            if (material.Vectors.TryGetValue(name, out var v))
            {
                builder.Uniforms[name] = new[] { v.X, v.Y, v.Z, v.W };
            }
            else if (material.Floats.TryGetValue(name, out var f))
            {
                builder.Uniforms[name] = f;
            }
        }
        catch (ArgumentException)
        {
        }
    }

    private static SKRuntimeEffect? EffectOf(Shader shader)
    {
        if (shader.Source == null)
        {
            return null;
        }

        if (!s_effects.TryGetValue(shader, out var effect))
        {
            effect = SKRuntimeEffect.CreateShader(shader.Source, out var errors);
            if (effect == null)
            {
                Log.Error("Shader " + shader.Name + " does not compile: " + errors);
            }

            s_effects[shader] = effect;
        }

        return effect;
    }
}
