/*
 * Draws the user interface sprites in code, from a table that pairs an atlas, name, size and
 * stretch border with a drawing delegate. Render creates a transparent bitmap of the listed size
 * and hands its canvas to that delegate, which either is one of the painters below or calls one
 * with fixed arguments. The painters share a palette and small building blocks such as Disc, Gem1,
 * Ticket1 and Tick. The main program groups the table by atlas, saves the bitmaps in that atlas's
 * folder and lists the non-zero borders beside them.
 */
using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>
/// One sprite of a package atlas. Border is the nine-slice inset in pixels (left, top, right, bottom); all zero
/// for sprites that never stretch.
/// </summary>
internal sealed record SpriteSpec(string Atlas, string Name, int Width, int Height, SKRectI Border, Action<SKCanvas, int, int> Draw);

/// <summary>The UI sprites: chat bubbles, option buttons, icons and currencies in one warm chat style.</summary>
internal static class Sprites
{
    /// <summary>
    /// These names serve both as the grouping key and as a path below the package folder, so the
    /// slash here yields a nested directory.
    /// </summary>
    public const string MenuAtlas = "Atlas/MenuAtlas";
    public const string HighMenuAtlas = "HighMenuAtlas";
    public const string IconFolder = "Icon";

    // The palette: a warm coral accent for the reader, warm paper for the other side, slate for phone partners.
    public static readonly SKColor Accent = Hex("#e8674a");
    /// <summary>
    /// The palette fields are initialised in textual order, before the table. Lambdas and painters
    /// read them when a sprite is drawn, not when the table is built.
    /// </summary>
    public static readonly SKColor AccentDeep = Hex("#c94f35");
    public static readonly SKColor Paper = Hex("#fff8f0");

    // The coral of bubbles that carry white words: deep enough for 4.5:1.
    public static readonly SKColor InkCoral = Hex("#b8432c");
    public static readonly SKColor InkCoralLine = Hex("#9a3520");
    public static readonly SKColor PaperLine = Hex("#efdccb");
    public static readonly SKColor Slate = Hex("#4f5a6e");
    public static readonly SKColor Gold = Hex("#f7b733");
    public static readonly SKColor Gem = Hex("#4fb3f0");

    /// <summary>
    /// A zero border keeps a sprite out of the borders table that the main program writes.
    /// </summary>
    private static readonly SKRectI NoBorder = new(0, 0, 0, 0);

    public static readonly SpriteSpec[] All =
    [
        new(MenuAtlas, "read_img_dialogue01", 128, 128, new SKRectI(52, 52, 52, 52), (c, w, h) => Bubble(c, w, h, Paper, PaperLine, tailLeft: true)),
        new(MenuAtlas, "read_img_dialogue02", 128, 128, new SKRectI(52, 52, 52, 52), (c, w, h) => Bubble(c, w, h, Hex("#ffc4ad"), Hex("#ee9c7e"), tailLeft: false)),
        new(MenuAtlas, "read_img_dialogue03", 128, 128, new SKRectI(52, 52, 52, 52), (c, w, h) => Bubble(c, w, h, InkCoral.WithAlpha(240), InkCoralLine, tailLeft: false)),
        new(MenuAtlas, "read_img_phone_dialogue01", 128, 128, new SKRectI(52, 52, 52, 52), (c, w, h) => Bubble(c, w, h, InkCoral, InkCoralLine, tailLeft: false)),
        new(MenuAtlas, "read_img_phone_dialogue02", 128, 128, new SKRectI(52, 52, 52, 52), (c, w, h) => Bubble(c, w, h, Slate, Hex("#3a4354"), tailLeft: true)),
        new(MenuAtlas, "read_btn_options01", 200, 120, new SKRectI(52, 50, 52, 54), (c, w, h) => OptionButton(c, w, h, priced: true)),
        new(MenuAtlas, "read_btn_options02", 200, 120, new SKRectI(52, 50, 52, 54), (c, w, h) => OptionButton(c, w, h, priced: false)),
        new(MenuAtlas, "read_img_icon_message", 96, 96, NoBorder, MessageIcon),
        new(MenuAtlas, "read_img_icon_phone", 96, 96, NoBorder, PhoneIcon),
        new(MenuAtlas, "feedback_img_head", 160, 160, NoBorder, HeadPlaceholder),
        new(MenuAtlas, "common_btn_diamonds", 96, 96, NoBorder, (c, w, h) => Gems(c, w, h, 1, claimed: false)),
        new(MenuAtlas, "common_btn_ticket", 96, 96, NoBorder, (c, w, h) => Tickets(c, w, h, 1, claimed: false)),
        new(MenuAtlas, "common_icon_close", 64, 64, NoBorder, CloseIcon),
        new(MenuAtlas, "common_icon_menu", 64, 64, NoBorder, MenuIcon),
        new(MenuAtlas, "common_icon_fold", 64, 64, NoBorder, (c, w, h) => Chevron(c, w, h, up: true)),
        new(MenuAtlas, "common_icon_unfold", 64, 64, NoBorder, (c, w, h) => Chevron(c, w, h, up: false)),
        new(MenuAtlas, "read_icon_skip", 64, 64, NoBorder, SkipIcon),
        new(MenuAtlas, "read_img_think", 96, 64, NoBorder, ThoughtMarker),
        new(IconFolder, "tavrelo_icon", 128, 128, NoBorder, AppIcon),
        new(HighMenuAtlas, "common_btn_diamonds1", 128, 128, NoBorder, (c, w, h) => Gems(c, w, h, 1, claimed: false)),
        new(HighMenuAtlas, "common_btn_diamonds2", 128, 128, NoBorder, (c, w, h) => Gems(c, w, h, 2, claimed: false)),
        new(HighMenuAtlas, "common_btn_diamonds3", 128, 128, NoBorder, (c, w, h) => Gems(c, w, h, 3, claimed: false)),
        new(HighMenuAtlas, "common_btn_diamonds7", 96, 96, NoBorder, (c, w, h) => Gems(c, w, h, 1, claimed: false)),
        new(HighMenuAtlas, "common_btn_ticket1", 128, 128, NoBorder, (c, w, h) => Tickets(c, w, h, 1, claimed: false)),
        new(HighMenuAtlas, "common_btn_ticket2", 128, 128, NoBorder, (c, w, h) => Tickets(c, w, h, 2, claimed: false)),
        new(HighMenuAtlas, "sign_btn_diamond", 128, 128, NoBorder, (c, w, h) => Gems(c, w, h, 1, claimed: true)),
        new(HighMenuAtlas, "sign_btn_ticket", 128, 128, NoBorder, (c, w, h) => Tickets(c, w, h, 1, claimed: true)),
    ];

    /// <summary>
    /// The delegate receives the same width and height as the bitmap, so a painter can rely on them
    /// as the canvas limits. The caller owns the result.
    /// </summary>
    public static SKBitmap Render(SpriteSpec s)
    {
        var bitmap = new SKBitmap(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        s.Draw(canvas, s.Width, s.Height);
        return bitmap;
    }

    /// <summary>A chat bubble: generous round corners, a sharper corner on the speaker's side as the tail.</summary>
    private static void Bubble(SKCanvas c, int w, int h, SKColor fill, SKColor line, bool tailLeft)
    {
        // The margins leave room for the outline and, mostly at the bottom, for the shadow. At 128
        // pixels the body is (4, 3) to (124, 121). A 40-pixel corner then ends at most 47 pixels
        // from the sprite's edge, inside the 52-pixel border, so stretching the middle does not
        // distort it. Larger radii or margins need a larger border in the table.
        var rect = new SKRect(4, 3, w - 4, h - 7);
        var round = new SKPoint(40, 40);
        var tail = new SKPoint(8, 8);
        using var rr = new SKRoundRect();
        // Skia takes the radii in the order top left, top right, bottom right, bottom left, so the
        // sharp corner is at the top on the chosen side.
        rr.SetRectRadii(rect, tailLeft ? [tail, round, round, round] : [round, tail, round, round]);
        using (var shadowFilter = SKImageFilter.CreateBlur(2.5f, 2.5f))
        using (var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(40), IsAntialias = true, ImageFilter = shadowFilter })
        {
            // Moving the canvas rather than the shape lets the fill and outline below reuse the
            // same rounded rectangle in its own place.
            c.Save();
            c.Translate(0, 3);
            c.DrawRoundRect(rr, shadow);
            c.Restore();
        }

        using var paint = Fill(fill);
        c.DrawRoundRect(rr, paint);
        // The stroke is centred on the edge, so one of its two pixels falls outside the body,
        // within the margin.
        using var stroke = Stroke(line, 2);
        c.DrawRoundRect(rr, stroke);
    }

    private static void OptionButton(SKCanvas c, int w, int h, bool priced)
    {
        // At 200 by 120 this is (6, 4) to (194, 110). With a radius of 34 the corners end 40
        // pixels from the sides, 38 from the top and 44 from the bottom, all inside the table's
        // border of 52, 50 and 54.
        var rect = new SKRect(6, 4, w - 6, h - 10);
        // The shadow is shifted 4 pixels down and its blur spreads further, which is why the
        // bottom margin is the largest. It must be drawn first to lie under the button.
        Shadow(c, rect, 34, 4, 4, 60);
        if (priced)
        {
            using var shader = SKShader.CreateLinearGradient(
                new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [Hex("#ffd76e"), Gold], null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawRoundRect(rect, 34, 34, paint);
            using var rim = Stroke(Hex("#d98f1e"), 4);
            // Moving the path in by half the stroke width puts the rim's outer edge on the
            // button's edge; the radius shrinks by the same 2 pixels to keep the corners parallel.
            c.DrawRoundRect(SKRect.Inflate(rect, -2, -2), 32, 32, rim);
        }
        else
        {
            // RoundRect applies the same half-width inset to its outline, here 2.5 pixels.
            RoundRect(c, rect, 34, Paper, Accent, 5);
        }

        // A soft highlight along the top edge.
        using var gloss = Fill(SKColors.White.WithAlpha(70));
        // Spans y = 10 to 28, within the top border, so stretching makes the highlight wider but
        // not taller.
        c.DrawRoundRect(new SKRect(rect.Left + 14, rect.Top + 6, rect.Right - 14, rect.Top + 24), 10, 10, gloss);
    }

    private static void MessageIcon(SKCanvas c, int w, int h)
    {
        // The disc follows the sprite's size, but the bubble, tail and dots are fixed positions
        // for 96 by 96; a new size in the table means new numbers here.
        Disc(c, w, h, Accent);
        using var white = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(24, 28, 72, 62), 14, 14, white);
        using var tail = new SKPath();
        // The tail starts inside the bubble, whose bottom is at y = 62, so the two white shapes
        // join without a seam.
        tail.MoveTo(34, 60);
        tail.LineTo(30, 74);
        tail.LineTo(46, 61);
        tail.Close();
        c.DrawPath(tail, white);
        using var dot = Fill(Accent);
        for (var i = 0; i < 3; i++)
        {
            // The dots fall at x = 36, 48 and 60, centred on the bubble's middle at 48.
            c.DrawCircle(36 + (i * 12), 45, 4.5f, dot);
        }
    }

    private static void PhoneIcon(SKCanvas c, int w, int h)
    {
        Disc(c, w, h, Hex("#3fae7a"));
        using var white = Fill(SKColors.White);
        using var handset = new SKPath();
        // One closed outline in coordinates for a 96-pixel sprite; the last curve returns to the
        // starting point (30, 30).
        handset.MoveTo(30, 30);
        handset.QuadTo(38, 24, 44, 34);
        handset.LineTo(46, 42);
        handset.QuadTo(46, 48, 40, 50);
        handset.QuadTo(44, 60, 52, 58);
        handset.QuadTo(54, 52, 60, 52);
        handset.LineTo(68, 56);
        handset.QuadTo(74, 62, 68, 68);
        handset.QuadTo(56, 78, 40, 64);
        handset.QuadTo(22, 46, 30, 30);
        handset.Close();
        c.DrawPath(handset, white);
    }

    // The window's icon: two chat bubbles, the reader's coral over the other side's paper, on a dark tile.
    private static void AppIcon(SKCanvas c, int w, int h)
    {
        using var tile = Fill(Hex("#1e2230"));
        c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 26, 26, tile);
        using var paper = Fill(Paper);
        // Positions are fractions of the size, whereas the corner radii are plain pixels and would
        // not scale. The two bubbles meet at half the height and overlap sideways between 0.3 and
        // 0.7 of the width.
        c.DrawRoundRect(new SKRect(w * 0.14f, h * 0.18f, w * 0.7f, h * 0.5f), 16, 16, paper);
        using var coral = Fill(Accent);
        c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.5f, w * 0.86f, h * 0.82f), 16, 16, coral);
        using var dot = Fill(Hex("#1e2230"));
        for (var i = 0; i < 3; i++)
        {
            // The dots sit at 0.30, 0.42 and 0.54 of the width, so the middle one is at the centre
            // of the paper bubble, which runs from 0.14 to 0.70.
            c.DrawCircle(w * (0.3f + (i * 0.12f)), h * 0.34f, w * 0.035f, dot);
        }
    }

    // The icons are white, to be tinted by the image that shows them.
    private static void CloseIcon(SKCanvas c, int w, int h)
    {
        // At 64 pixels the pen is about 7.7 wide. Its round caps reach half of that beyond the end
        // points, which the inset of 0.22 leaves room for.
        using var pen = Stroke(SKColors.White, w * 0.12f);
        c.DrawLine(w * 0.22f, h * 0.22f, w * 0.78f, h * 0.78f, pen);
        c.DrawLine(w * 0.78f, h * 0.22f, w * 0.22f, h * 0.78f, pen);
    }

    private static void MenuIcon(SKCanvas c, int w, int h)
    {
        using var pen = Stroke(SKColors.White, h * 0.11f);
        foreach (var y in new[] { 0.25f, 0.5f, 0.75f })
        {
            c.DrawLine(w * 0.16f, h * y, w * 0.84f, h * y, pen);
        }
    }

    private static void Chevron(SKCanvas c, int w, int h, bool up)
    {
        using var pen = Stroke(SKColors.White, w * 0.12f);
        // Stroke sets round caps only; without this the tip would keep Skia's default mitred
        // point.
        pen.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        // As y grows downwards, pointing up means the tip has the smaller value: at 64 pixels the
        // tip is at 19.2 and the ends at 43.5. Pointing down gives 44.8 and 20.5.
        var (tip, ends) = up ? (h * 0.3f, h * 0.68f) : (h * 0.7f, h * 0.32f);
        path.MoveTo(w * 0.18f, ends);
        path.LineTo(w * 0.5f, tip);
        path.LineTo(w * 0.82f, ends);
        c.DrawPath(path, pen);
    }

    private static void SkipIcon(SKCanvas c, int w, int h)
    {
        using var fill = Fill(SKColors.White);
        // The first triangle's tip is at 0.14 + 0.36 = 0.5 of the width, exactly where the second
        // one begins, so they touch. The pair ends at 0.86, leaving equal margins.
        foreach (var x in new[] { 0.14f, 0.5f })
        {
            using var path = new SKPath();
            path.MoveTo(w * x, h * 0.2f);
            path.LineTo(w * (x + 0.36f), h * 0.5f);
            path.LineTo(w * x, h * 0.8f);
            path.Close();
            c.DrawPath(path, fill);
        }
    }

    // Three dots of thought on a small cloud, as a bubble's corner shows while someone thinks.
    private static void ThoughtMarker(SKCanvas c, int w, int h)
    {
        using var cloud = Fill(Hex("#fff8f0"));
        using var line = Stroke(Hex("#b9a896"), 3);
        // The lower 14 pixels are kept free for the small circle. At 96 by 64 the body ends at y =
        // 50 and the circle spans 51 to 61, so their 3-pixel outlines just run together.
        var body = new SKRect(4, 4, w - 4, h - 14);
        c.DrawRoundRect(body, 22, 22, cloud);
        c.DrawRoundRect(body, 22, 22, line);
        c.DrawCircle(14, h - 8, 5, cloud);
        c.DrawCircle(14, h - 8, 5, line);
    }

    private static void HeadPlaceholder(SKCanvas c, int w, int h)
    {
        Disc(c, w, h, Hex("#e9e2da"));
        using var person = Fill(Hex("#b8aca0"));
        c.DrawCircle(w / 2f, h * 0.4f, w * 0.17f, person);
        // The shoulders' oval reaches below the sprite, so it is clipped to the round badge. Save
        // and Restore confine the clip to that one shape.
        c.Save();
        using var clip = new SKPath();
        clip.AddCircle(w / 2f, h / 2f, (w / 2f) - 4);
        c.ClipPath(clip, antialias: true);
        c.DrawOval(w / 2f, h * 0.92f, w * 0.32f, h * 0.26f, person);
        c.Restore();
        using var ring = Stroke(SKColors.White, 5);
        // Drawn after Restore, since the clip would cut off the outer half of the stroke. At 160
        // pixels it covers radii 73.5 to 78.5, hiding both the clip's edge at 76 and the disc's at
        // 77.
        c.DrawCircle(w / 2f, h / 2f, (w / 2f) - 4, ring);
    }

    /// <summary>
    /// A filled circle that runs from a tint one fifth towards white at the top down to the given
    /// colour. The radius comes from the width alone, so the sprite should be square; at 96 pixels
    /// it is 45.
    /// </summary>
    private static void Disc(SKCanvas c, int w, int h, SKColor color)
    {
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(0, h), [Mix(color, SKColors.White, 0.2f), color], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(w / 2f, h / 2f, (w / 2f) - 3, paint);
    }

    /// <summary>One, two or three cut gems; the claimed form is greyed with a green tick.</summary>
    private static void Gems(SKCanvas c, int w, int h, int count, bool claimed)
    {
        // The layout numbers are for a 128-pixel sprite and scaled by width: a 96-pixel one gets
        // 0.75, so a single gem has radius 34.5 and its centre at (48, 49.5).
        var s = w / 128f;
        var spots = count switch
        {
            1 => new[] { (64f, 66f, 1f) },
            2 => [(48f, 72f, 0.78f), (80f, 60f, 0.78f)],
            _ => [(40f, 80f, 0.66f), (88f, 80f, 0.66f), (64f, 52f, 0.7f)],
        };
        // Later gems cover earlier ones, so in the group of three the upper gem, listed last, lies
        // in front. A count other than 1 or 2 gets that layout of three.
        foreach (var (x, y, k) in spots)
        {
            Gem1(c, x * s, y * s, 46 * s * k, claimed ? Hex("#a9b4bd") : Gem);
        }

        // Drawn last so that the badge lies over the gems and keeps its own green.
        if (claimed)
        {
            Tick(c, w, h);
        }
    }

    /// <summary>
    /// The given centre is not the middle of the outline: it reaches 0.8 r above and a full r
    /// below. With cy = 66 and r = 46 the top is at 29.2, the widest line at 52.2 and the tip at
    /// 112.
    /// </summary>
    private static void Gem1(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var body = new SKPath();
        body.MoveTo(cx - r, cy - (r * 0.3f));
        body.LineTo(cx - (r * 0.55f), cy - (r * 0.8f));
        body.LineTo(cx + (r * 0.55f), cy - (r * 0.8f));
        body.LineTo(cx + r, cy - (r * 0.3f));
        body.LineTo(cx, cy + r);
        body.Close();
        using var fill = Fill(color);
        c.DrawPath(body, fill);
        using var top = new SKPath();
        // Repeats the four upper points of the body, so the lighter crown meets its outline
        // exactly; change both together.
        top.MoveTo(cx - r, cy - (r * 0.3f));
        top.LineTo(cx - (r * 0.55f), cy - (r * 0.8f));
        top.LineTo(cx + (r * 0.55f), cy - (r * 0.8f));
        top.LineTo(cx + r, cy - (r * 0.3f));
        top.Close();
        using var light = Fill(Mix(color, SKColors.White, 0.45f));
        c.DrawPath(top, light);
        using var facet = new SKPath();
        // The middle facet starts on the crown's lower line and shares the body's bottom tip.
        facet.MoveTo(cx - (r * 0.35f), cy - (r * 0.3f));
        facet.LineTo(cx, cy + r);
        facet.LineTo(cx + (r * 0.35f), cy - (r * 0.3f));
        facet.Close();
        using var mid = Fill(Mix(color, SKColors.White, 0.2f));
        c.DrawPath(facet, mid);
        // The outline goes on last, over the inner edges of the facets. Its width is r / 14 but at
        // least 2: r = 46 gives about 3.3, while a radius below 28 gets the minimum.
        using var edge = Stroke(Mix(color, SKColors.Black, 0.35f), Math.Max(2, r / 14));
        c.DrawPath(body, edge);
    }

    /// <summary>One or two admission tickets with notched ends; the claimed form is greyed with a green tick.</summary>
    private static void Tickets(SKCanvas c, int w, int h, int count, bool claimed)
    {
        var s = w / 128f;
        var color = claimed ? Hex("#b8b0a8") : Hex("#ff9f43");
        // Two tickets are made smaller and tilted opposite ways, with the darker one drawn first
        // so that it lies behind. A count other than 2 gives a single ticket.
        if (count == 2)
        {
            Ticket1(c, 58 * s, 54 * s, s * 0.8f, Mix(color, SKColors.Black, 0.12f), -14);
            Ticket1(c, 70 * s, 74 * s, s * 0.8f, color, 8);
        }
        else
        {
            Ticket1(c, 64 * s, 64 * s, s, color, -12);
        }

        if (claimed)
        {
            Tick(c, w, h);
        }
    }

    /// <summary>
    /// Here s is a scale, not a size: at 1 the ticket is 100 by 56 pixels, at 0.8 it is 80 by 44.8.
    /// Insets, radii and line widths are multiplied by it as well, so the proportions hold.
    /// </summary>
    private static void Ticket1(SKCanvas c, float cx, float cy, float s, SKColor color, float degrees)
    {
        c.Save();
        // Rotating the canvas about the ticket's centre lets the steps below work with an upright
        // rectangle; Restore undoes it for the next ticket or the tick. Positive angles turn
        // clockwise.
        c.RotateDegrees(degrees, cx, cy);
        var rect = new SKRect(cx - (50 * s), cy - (28 * s), cx + (50 * s), cy + (28 * s));
        using var body = new SKPath();
        body.AddRoundRect(rect, 8 * s, 8 * s);
        using var notch = new SKPath();
        // The circles are centred on the left and right edges, so half of each cuts a notch 11 s
        // deep.
        notch.AddCircle(rect.Left, cy, 11 * s);
        notch.AddCircle(rect.Right, cy, 11 * s);
        // Subtracting the notches from the path leaves them transparent and lets the outline
        // follow the cut.
        using var shape = body.Op(notch, SKPathOp.Difference);
        using var fill = Fill(color);
        c.DrawPath(shape, fill);
        using var edge = Stroke(Mix(color, SKColors.Black, 0.3f), 3 * s);
        c.DrawPath(shape, edge);
        using var perforation = new SKPaint
        {
            Color = Mix(color, SKColors.White, 0.6f),
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 3 * s,
            PathEffect = SKPathEffect.CreateDash([6 * s, 5 * s], 0),
        };
        // The line marks off a stub to the right of the centre. At scale 1 it is 44 pixels long,
        // which holds four repeats of the dash of 6 and the gap of 5.
        c.DrawLine(cx + (22 * s), rect.Top + (6 * s), cx + (22 * s), rect.Bottom - (6 * s), perforation);
        using var star = Fill(Mix(color, SKColors.White, 0.75f));
        c.DrawCircle(cx - (10 * s), cy, 10 * s, star);
        c.Restore();
    }

    /// <summary>
    /// The badge is sized by fractions, so it suits gems and tickets alike: at 128 pixels its
    /// centre is at about (97, 97) with a radius of 23, which keeps it inside the sprite.
    /// </summary>
    private static void Tick(SKCanvas c, int w, int h)
    {
        using var disc = Fill(Hex("#3fae7a"));
        c.DrawCircle(w * 0.76f, h * 0.76f, w * 0.18f, disc);
        using var tick = Stroke(SKColors.White, w * 0.05f);
        using var path = new SKPath();
        // The short stroke goes down to the low point and the long one up to the right, all within
        // the disc.
        path.MoveTo(w * 0.68f, h * 0.77f);
        path.LineTo(w * 0.74f, h * 0.83f);
        path.LineTo(w * 0.85f, h * 0.7f);
        c.DrawPath(path, tick);
    }
}
