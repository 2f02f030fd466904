/*
 * Paints round portraits on 256-pixel transparent bitmaps from a table of colour and feature
 * specs. Render works from back to front inside a circular clip: background, long hair behind the
 * head, shirt, neck, face, then DrawHair, beard and facial features. Later shapes cover earlier
 * ones, so the order of the draw calls is part of the picture. The clip is dropped before the
 * white ring is stroked. The main program walks the table, calls Render for each spec and uses its
 * File value as the PNG's name.
 */
using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>
/// Selects the branch taken in DrawHair; Long also gets a mass of hair behind the head in Render.
/// The switch there has no default, so a new value draws no hair until it gets a case.
/// </summary>
internal enum HairStyle
{
    Short,
    Long,
    Bun,
    Curly,
    Bald,
    Bob,
}

/// <summary>One speaking role's portrait: colours and a few features.</summary>
internal sealed record FaceSpec(
    string File, string Background, string Skin, string Hair, HairStyle Style, string Shirt,
    bool Glasses = false, bool Beard = false, bool Grey = false, string? Accent = null);

/// <summary>Round face icons beside the speech bubbles.</summary>
internal static class Faces
{
    /// <summary>
    /// The clip, background and ring follow this value, but the features use fixed coordinates laid
    /// out for 256, so changing it alone would leave the face off centre.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// File must be unique in this table, because a repeated name would overwrite the earlier
    /// picture. The colours are parsed only when Render runs, so a malformed one throws there, not
    /// here.
    /// </summary>
    public static readonly FaceSpec[] All =
    [
        new("QL_Mara_1_1_thumb", "#2f4a6b", "#e9c2a6", "#2a1d1a", HairStyle.Long, "#c0504d"),
        new("QL_Theo_1_1_thumb", "#3c5a4a", "#e2b493", "#6b4a2e", HairStyle.Short, "#e0c070"),
        new("QL_Jun_1_1_thumb", "#4b3b6b", "#efd0b0", "#141414", HairStyle.Bob, "#59a5c9", Glasses: true),
        new("QL_Okafor_1_1_thumb", "#5a4a3a", "#8d5a3b", "#1d1512", HairStyle.Bald, "#2e3a4f", Beard: true),
        new("QL_Lena_1_1_thumb", "#6b3b4a", "#f0cdb5", "#c9893f", HairStyle.Bun, "#2f4f7f"),
        new("SM_Elin_1_1_thumb", "#7fa7b8", "#f2d2ba", "#b5653a", HairStyle.Long, "#f2e4c4"),
        new("SM_Ada_1_1_thumb", "#b89a7f", "#eccfb8", "#d9d4cc", HairStyle.Bun, "#6f5a8f", Glasses: true, Grey: true),
        new("SM_Tomas_1_1_thumb", "#8a9a6a", "#d9a680", "#3a2a20", HairStyle.Curly, "#3f6d9a", Beard: true),
        new("SM_Rhea_1_1_thumb", "#c98a6a", "#7a4e35", "#1a1210", HairStyle.Curly, "#e6b84a"),
        new("SM_Isak_1_1_thumb", "#5f7f8f", "#e8c4a4", "#c8c0b0", HairStyle.Short, "#4a4a5a", Grey: true),
        new("PF_Nia_1_1_thumb", "#f2a65a", "#a8714e", "#1c1210", HairStyle.Bun, "#d94f4f", Accent: "#ffd86b"),
        new("PF_Gordon_1_1_thumb", "#5a6f8f", "#f0c8a8", "#9a9590", HairStyle.Short, "#2a3a5a", Glasses: true, Grey: true),
        new("PF_Priya_1_1_thumb", "#9a5a8a", "#c68e63", "#140e0c", HairStyle.Long, "#3faa8a"),
        new("PF_Dev_1_1_thumb", "#4a8a7a", "#e5b58f", "#4a2e1a", HairStyle.Curly, "#f2c14a"),
        new("PF_Marguerite_1_1_thumb", "#b04a5a", "#f3d6c4", "#f0e0b0", HairStyle.Bob, "#f3f0e8", Accent: "#d4af37"),
        new("Common_Female_thumb", "#9aa3ad", "#cfd4da", "#6a7480", HairStyle.Long, "#7a8490"),
    ];

    /// <summary>
    /// The caller owns the returned bitmap; the canvas and paints are disposed here.
    /// </summary>
    public static SKBitmap Render(FaceSpec f)
    {
        var bitmap = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var clip = new SKPath();
        // Radius 126 matches the outer edge of the ring drawn last: radius 123 plus half of its
        // 6-pixel stroke.
        clip.AddCircle(Size / 2f, Size / 2f, Size / 2f - 2);
        canvas.Save();
        canvas.ClipPath(clip, antialias: true);
        VerticalGradient(canvas, new SKRect(0, 0, Size, Size), Mix(Hex(f.Background), SKColors.White, 0.25f), Hex(f.Background));

        var skin = Hex(f.Skin);
        var hair = Hex(f.Hair);
        var shade = Mix(skin, SKColors.Black, 0.18f);
        // Has to come before shoulders and face, so that they cover its middle and leave hair
        // showing at the sides.
        if (f.Style is HairStyle.Long)
        {
            using var back = Fill(hair);
            canvas.DrawRoundRect(new SKRect(66, 70, 190, 230), 50, 50, back);
        }

        // Shoulders, neck, head.
        using var shirt = Fill(Hex(f.Shirt));
        // The centre lies below the bitmap's bottom edge, so only the upper curve from y = 196
        // shows, as shoulders.
        canvas.DrawOval(128, 262, 104, 66, shirt);
        using var neck = Fill(shade);
        // Bridges the gap between the chin at y = 182 and the shirt's top at 196; the darker shade
        // sets it off from the face.
        canvas.DrawRect(112, 160, 32, 44, neck);
        using var face = Fill(skin);
        canvas.DrawOval(128, 122, 50, 60, face);
        // The ears are centred on the face oval's left and right edges, 128 - 50 and 128 + 50, so
        // half of each sticks out.
        canvas.DrawOval(78, 126, 9, 14, face);
        canvas.DrawOval(178, 126, 9, 14, face);
        if (f.Accent is { } accent)
        {
            using var collar = Fill(Hex(accent));
            canvas.DrawCircle(128, 208, 7, collar);
        }

        DrawHair(canvas, f.Style, hair);
        if (f.Beard)
        {
            // Without Grey, the beard is the hair colour moved a fifth of the way to the skin:
            // #1d1512 on #8d5a3b gives (51, 34, 26).
            using var beard = Fill(f.Grey ? Hex("#d8d2c8") : Mix(hair, skin, 0.2f));
            using var path = new SKPath();
            // The first two curves run along the jaw from ear to ear, the last two return above
            // the mouth, leaving a crescent.
            path.MoveTo(80, 128);
            path.QuadTo(84, 196, 128, 186);
            path.QuadTo(172, 196, 176, 128);
            path.QuadTo(160, 166, 128, 160);
            path.QuadTo(96, 166, 80, 128);
            canvas.DrawPath(path, beard);
        }

        // Eyes, brows, mouth, cheeks: a calm, friendly expression.
        using var eye = Fill(Hex("#2a1f1c"));
        canvas.DrawOval(108, 124, 6, 7, eye);
        canvas.DrawOval(148, 124, 6, 7, eye);
        using var brow = Stroke(Mix(hair, SKColors.Black, 0.3f), 5);
        canvas.DrawLine(98, 108, 116, 105, brow);
        canvas.DrawLine(140, 105, 158, 108, brow);
        using var mouth = Stroke(Mix(skin, Hex("#8a2f2f"), 0.6f), 5);
        // Angles run clockwise from the right because y grows downwards, so 20 to 160 degrees
        // passes through the bottom of the oval and makes a smile.
        canvas.DrawArc(new SKRect(114, 138, 142, 160), 20, 140, false, mouth);
        using var cheek = Fill(Hex("#ff8a80").WithAlpha(60));
        canvas.DrawCircle(96, 144, 10, cheek);
        canvas.DrawCircle(160, 144, 10, cheek);
        if (f.Glasses)
        {
            using var rim = Stroke(Hex("#202020"), 4);
            // The rims are centred on the eyes at x = 108 and 148; the line below spans the 8
            // pixels between them.
            canvas.DrawRoundRect(new SKRect(92, 112, 124, 136), 8, 8, rim);
            canvas.DrawRoundRect(new SKRect(132, 112, 164, 136), 8, 8, rim);
            canvas.DrawLine(124, 122, 132, 122, rim);
        }

        // Ends the circular clip, so the ring's outer edge is smoothed once, by its own stroke.
        canvas.Restore();
        using var ring = Stroke(SKColors.White.WithAlpha(230), 6);
        canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 5, ring);
        return bitmap;
    }

    private static void DrawHair(SKCanvas canvas, HairStyle style, SKColor hair)
    {
        using var paint = Fill(hair);
        switch (style)
        {
            case HairStyle.Short:
                // Starting at 180 degrees and sweeping 180 fills the oval's upper half, here down
                // to y = 104; the two rectangles continue it as sideburns.
                canvas.DrawArc(new SKRect(76, 58, 180, 150), 180, 180, true, paint);
                canvas.DrawRect(76, 96, 14, 24, paint);
                canvas.DrawRect(166, 96, 14, 24, paint);
                break;
            case HairStyle.Long:
                canvas.DrawArc(new SKRect(72, 56, 184, 160), 180, 180, true, paint);
                canvas.DrawRect(72, 100, 20, 96, paint);
                canvas.DrawRect(164, 100, 20, 96, paint);
                break;
            case HairStyle.Bun:
                canvas.DrawCircle(128, 56, 26, paint);
                canvas.DrawArc(new SKRect(76, 60, 180, 146), 180, 180, true, paint);
                break;
            case HairStyle.Curly:
                for (var i = 0; i < 9; i++)
                {
                    // Nine circles step over the top of the head from left to right: i = 0 is at
                    // (78, 112), i = 4 at (128, 58) and i = 8 at (178, 112).
                    var a = MathF.PI + (i * MathF.PI / 8);
                    canvas.DrawCircle(128 + (MathF.Cos(a) * 50), 112 + (MathF.Sin(a) * 54), 20, paint);
                }

                break;
            case HairStyle.Bob:
                canvas.DrawArc(new SKRect(70, 58, 186, 170), 180, 180, true, paint);
                canvas.DrawRect(70, 110, 22, 60, paint);
                canvas.DrawRect(164, 110, 22, 60, paint);
                // The block is needed because C# does not allow a using declaration directly in a
                // switch section.
                using (var fringe = Fill(hair))
                {
                    canvas.DrawRect(84, 84, 88, 20, fringe);
                }

                break;
            // Only a faint highlight is drawn; the spec's hair colour still tints the brows and
            // any beard.
            case HairStyle.Bald:
                using (var shine = Fill(SKColors.White.WithAlpha(50)))
                {
                    canvas.DrawOval(112, 76, 16, 8, shine);
                }

                break;
        }
    }
}
