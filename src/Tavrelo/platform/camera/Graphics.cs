using System.Collections.Concurrent;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>Full-screen drawing: a picture into another, optionally through a material's shader.</summary>
public static class Graphics
{
    /// <summary>The picture a material's shader samples: its child shader of this name.</summary>
    public const string MainTexture = "_MainTex";

    private static readonly ConcurrentDictionary<Shader, SKRuntimeEffect?> s_effects = new();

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

        // The program's inputs live until it has drawn.
        var shaders = new List<SKShader>();
        using var uniforms = new SKRuntimeEffectUniforms(effect);
        using var children = new SKRuntimeEffectChildren(effect);
        try
        {
            foreach (var name in effect.Uniforms)
            {
                SetUniform(uniforms, name, material);
            }

            foreach (var name in effect.Children)
            {
                var child = ChildShader(name, image, scale, material);
                shaders.Add(child);
                children[name] = child;
            }

            using var shader = effect.ToShader(uniforms, children);
            using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
            canvas.DrawRect(SKRect.Create(destination.Width, destination.Height), paint);
            canvas.Flush();
        }
        finally
        {
            shaders.ForEach(c => c.Dispose());
        }
    }

    private static SKShader ChildShader(string name, SKImage source, SKMatrix scale, Material material)
    {
        var sampling = new SKSamplingOptions(SKFilterMode.Linear);
        if (name == MainTexture)
        {
            return source.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling, scale);
        }

        return material.GetTexture(name)?.Image is { } texture
            ? texture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling)
            : SKShader.CreateColor(SKColors.Transparent);
    }

    // Vectors fill float4 uniforms and floats float uniforms; a property of another shape is left unset.
    private static void SetUniform(SKRuntimeEffectUniforms uniforms, string name, Material material)
    {
        try
        {
            if (material.Vectors.TryGetValue(name, out var v))
            {
                uniforms[name] = new[] { v.X, v.Y, v.Z, v.W };
            }
            else if (material.Floats.TryGetValue(name, out var f))
            {
                uniforms[name] = f;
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

        return s_effects.GetOrAdd(shader, static s =>
        {
            var effect = SKRuntimeEffect.CreateShader(s.Source!, out var errors);
            if (effect == null)
            {
                Log.Error("Shader " + s.Name + " does not compile: " + errors);
            }

            return effect;
        });
    }
}
