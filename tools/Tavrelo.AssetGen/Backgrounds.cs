/*
 * Paints twelve fixed scenes in code, one method each, on a 1080 × 1920 canvas. Render picks a
 * painter from All by index, hands it a canvas and a seeded random source, and lays a vignette
 * over the result. Painters work from back to front, so the order of calls decides what covers
 * what, and most coordinates are absolute pixels with y growing downwards. They also share one
 * random sequence per picture: adding, removing or reordering a call that draws from it changes
 * the random detail that follows. Room and Window hold what the indoor scenes have in common.
 */
using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>The books' background pictures: portrait scenes for the full-screen reading layout.</summary>
internal static class Backgrounds
{
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>Every background: book folder, resource name, painter. The seed is the list position.</summary>
    public static readonly (string Book, string Name, Action<SKCanvas, Random> Draw)[] All =
    [
        ("QuietLine", "ql_flat_night", FlatAtNight),
        ("QuietLine", "ql_street_rain", StreetInRain),
        ("QuietLine", "ql_station", NightStation),
        ("QuietLine", "ql_harbour", HarbourLighthouse),
        ("Saltmere", "sm_cottage", CliffCottage),
        ("Saltmere", "sm_attic", Attic),
        ("Saltmere", "sm_shore", Shore),
        ("Saltmere", "sm_postoffice", PostOffice),
        ("PellFinch", "pf_office", OpenOffice),
        ("PellFinch", "pf_meeting", MeetingRoom),
        ("PellFinch", "pf_kitchen", OfficeKitchen),
        ("PellFinch", "pf_rooftop", Rooftop),
    ];

    /// <summary>
    /// The index must lie within All, or the array access throws. The caller owns the returned
    /// bitmap and has to dispose it.
    /// </summary>
    public static SKBitmap Render(int index)
    {
        var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        // A fixed seed gives the same random sequence on each run, 1002 for index 2. Moving an
        // entry in All therefore changes its picture.
        All[index].Draw(canvas, new Random(1000 + index));
        // A faint vignette keeps the stream's light text readable at the edges.
        using var shader = SKShader.CreateRadialGradient(
            new SKPoint(Width / 2f, Height / 2f), Height * 0.75f,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(90)], [0.55f, 1f], SKShaderTileMode.Clamp);
        // The gradient's radius is 1440 and it stays clear up to 55 % of that, 792 pixels from the
        // centre. The middle of the left and right edges, 540 away, is untouched; a corner, about
        // 1101 away, gets black at alpha 43 or so.
        using var vignette = new SKPaint { Shader = shader };
        // Drawn after the scene, so that it darkens whatever the painter put there.
        canvas.DrawRect(0, 0, Width, Height, vignette);
        return bitmap;
    }

    /// <summary>
    /// The whole canvas, for scenes whose first gradient covers everything.
    /// </summary>
    private static readonly SKRect Full = new(0, 0, Width, Height);

    /// <summary>
    /// Paints wall above floorY and floor below it. It uses the random source twice before the
    /// caller does, so a change to its brushwork alters the random detail of each scene built on
    /// it.
    /// </summary>
    private static void Room(SKCanvas c, Random rng, string wallTop, string wallBottom, string floor, float floorY)
    {
        VerticalGradient(c, new SKRect(0, 0, Width, floorY), Hex(wallTop), Hex(wallBottom));
        Brushwork(c, rng, new SKRect(0, 0, Width, floorY), Hex(wallBottom), 2600, 70, 28);
        VerticalGradient(c, new SKRect(0, floorY, Width, Height), Hex(floor), Mix(Hex(floor), SKColors.Black, 0.45f));
        Brushwork(c, rng, new SKRect(0, floorY, Width, Height), Hex(floor), 1600, 120, 30);
        // Covers the seam between the two gradients, reaching 3 pixels to either side.
        using var line = Stroke(Mix(Hex(floor), SKColors.Black, 0.3f), 6);
        c.DrawLine(0, floorY, Width, floorY, line);
    }

    /// <summary>
    /// The view callback runs at once and draws in canvas coordinates, not relative to the
    /// rectangle; the clip cuts off what falls outside.
    /// </summary>
    private static void Window(SKCanvas c, SKRect r, SKColor frame, Action<SKRect> view)
    {
        c.Save();
        c.ClipRect(r);
        view(r);
        // The clip must be lifted before the frame is drawn. The 22-wide stroke is centred on the
        // edge, so its outer 11 pixels would be lost otherwise.
        c.Restore();
        using var f = Stroke(frame, 22);
        c.DrawRect(r, f);
        c.DrawLine(r.MidX, r.Top, r.MidX, r.Bottom, f);
        c.DrawLine(r.Left, r.MidY, r.Right, r.MidY, f);
    }

    private static void FlatAtNight(SKCanvas c, Random rng)
    {
        Room(c, rng, "#1d2438", "#2b3350", "#3a2f3a", 1420);
        Window(c, new SKRect(150, 260, 930, 1180), Hex("#141826"), r =>
        {
            VerticalGradient(c, r, Hex("#0b1024"), Hex("#243a66"), Hex("#3e4f7a"));
            // The glow goes down first and the moon's disc over it. At (760, 420) with radius 46
            // the disc fits in the upper right pane, clear of the bars at x = 540 and y = 720.
            Glow(c, 760, 420, 120, Hex("#f3e9c9").WithAlpha(200));
            using var moon = Fill(Hex("#f6efd8"));
            c.DrawCircle(760, 420, 46, moon);
            // Asks for the full canvas width; Window's clip trims it to the opening, whose lower
            // edge at 1180 is also the skyline's base.
            BlurredLayer(c, 3, () => Skyline(c, rng, Width, 1180, 520, Hex("#161d33"), Hex("#f5c66b"), 0.25f));
            Rain(c, rng, Width, 1200, 260, Hex("#9fb4d9").WithAlpha(90));
        });
        // A lamp on a low table, the only warm light in the room.
        Glow(c, 870, 1330, 420, Hex("#ffb86b").WithAlpha(110));
        using var table = Fill(Hex("#21192a"));
        // The glow lies underneath, so the table and lamp keep their flat colours in front of it.
        c.DrawRoundRect(new SKRect(660, 1370, 1080, 1440), 12, 12, table);
        using var shade = Fill(Hex("#f0a35e"));
        using var lampPath = new SKPath();
        // The shade widens from 100 at the top to 180 at the bottom around x = 870, where the stem
        // then runs down to the table top at 1370.
        lampPath.MoveTo(820, 1190);
        lampPath.LineTo(920, 1190);
        lampPath.LineTo(960, 1290);
        lampPath.LineTo(780, 1290);
        lampPath.Close();
        c.DrawPath(lampPath, shade);
        using var stem = Stroke(Hex("#2e2433"), 12);
        c.DrawLine(870, 1290, 870, 1370, stem);
        // A phone face down on the table, its edge glowing.
        RoundRect(c, new SKRect(700, 1345, 800, 1365), 6, Hex("#0e0f14"), Hex("#7fd3ff"), 3);
    }

    private static void StreetInRain(SKCanvas c, Random rng)
    {
        VerticalGradient(c, Full, Hex("#0d1326"), Hex("#27375e"), Hex("#1a2035"));
        // Far buildings are blurred and come first; the sharp row after them stands lower and
        // covers part of them, which gives depth.
        BlurredLayer(c, 6, () => Skyline(c, rng, Width, 1250, 900, Hex("#1b2440"), Hex("#e9b865"), 0.18f));
        Skyline(c, rng, Width, 1400, 700, Hex("#111727"), Hex("#f2c77b"), 0.3f);
        // The street starts at the near skyline's base, 1400, and paints over whatever reaches
        // below it.
        VerticalGradient(c, new SKRect(0, 1400, Width, Height), Hex("#1c2436"), Hex("#0b0e16"));
        Brushwork(c, rng, new SKRect(0, 1400, Width, Height), Hex("#2a3550"), 2200, 140, 40);
        // Street lamps and their puddle reflections.
        foreach (var x in new[] { 180f, 620f, 990f })
        {
            using var pole = Stroke(Hex("#0a0c12"), 14);
            c.DrawLine(x, 1000, x, 1560, pole);
            Glow(c, x, 990, 260, Hex("#ffd38a").WithAlpha(140));
            using var bulb = Fill(Hex("#fff1c9"));
            // The bulb comes after its glow, or the glow would tint it.
            c.DrawCircle(x, 995, 22, bulb);
            using var reflect = Fill(Hex("#ffd38a").WithAlpha(50));
            c.DrawOval(x, 1700, 120, 24, reflect);
        }

        // Comes last, so that the rain falls in front of lamps and street as well.
        Rain(c, rng, Width, Height, 900, Hex("#a9c1ea").WithAlpha(80));
    }

    private static void NightStation(SKCanvas c, Random rng)
    {
        VerticalGradient(c, Full, Hex("#10182c"), Hex("#1f2d4a"), Hex("#2b2a3c"));
        // Platform roof and pillars in perspective.
        using var roof = Fill(Hex("#0c101c"));
        using var roofPath = new SKPath();
        // The roof's lower edges run from y = 300 at both sides to a point at (540, 820), which
        // sets the perspective for the lamps and tracks.
        roofPath.MoveTo(0, 0);
        roofPath.LineTo(Width, 0);
        roofPath.LineTo(Width, 300);
        roofPath.LineTo(540, 820);
        roofPath.LineTo(0, 300);
        roofPath.Close();
        c.DrawPath(roofPath, roof);
        // Lamps follow both roof edges inwards and shrink: the first pair sits at x = 60 and 1020
        // with radius 110, the last near 477 and 603 with radius 50. The right one mirrors the
        // left through Width − xl.
        for (var i = 0; i < 6; i++)
        {
            var t = i / 6f;
            var y = 300 + (t * 520);
            var xl = 0 + (t * 500);
            Glow(c, xl + 60, y + 20, 110 - (i * 12), Hex("#f6e3a6").WithAlpha(150));
            Glow(c, Width - xl - 60, y + 20, 110 - (i * 12), Hex("#f6e3a6").WithAlpha(150));
        }

        // Tracks running to a vanishing point, a distant train light.
        VerticalGradient(c, new SKRect(0, 820, Width, Height), Hex("#232634"), Hex("#0d0e13"));
        Brushwork(c, rng, new SKRect(0, 820, Width, Height), Hex("#343848"), 2400, 110, 36);
        using var rail = Stroke(Hex("#8b8fa3"), 8);
        // The rails are 40 apart at y = 830 and 560 apart at the bottom edge, with the train's
        // light midway between them at x = 540.
        c.DrawLine(520, 830, 260, Height, rail);
        c.DrawLine(560, 830, 820, Height, rail);
        Glow(c, 540, 835, 90, Hex("#fff6d6").WithAlpha(230));
        // The platform edge with its yellow line.
        using var edge = Fill(Hex("#3a3d4c"));
        using var edgePath = new SKPath();
        // The strip narrows from 140 high at the left edge to a 20-wide end at y = 840, and the
        // yellow line runs inside it.
        edgePath.MoveTo(0, 1100);
        edgePath.LineTo(420, 840);
        edgePath.LineTo(440, 840);
        edgePath.LineTo(0, 1240);
        edgePath.Close();
        c.DrawPath(edgePath, edge);
        using var yellow = Stroke(Hex("#e5c34a"), 10);
        c.DrawLine(0, 1180, 430, 842, yellow);
        // Departure board.
        RoundRect(c, new SKRect(640, 420, 1000, 560), 10, Hex("#090b10"), Hex("#3d4255"), 6);
        using var dots = Fill(Hex("#ffb347"));
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 8; j++)
            {
                // One random number is taken per cell, lit or not, and about 70 % light up. The 3
                // × 8 grid spans 670 to 962 and 450 to 536, inside the board.
                if (rng.NextDouble() < 0.7)
                {
                    c.DrawRect(670 + (j * 38), 450 + (i * 34), 26, 18, dots);
                }
            }
        }
    }

    private static void HarbourLighthouse(SKCanvas c, Random rng)
    {
        VerticalGradient(c, new SKRect(0, 0, Width, 1200), Hex("#2a2350"), Hex("#8a4f7a"), Hex("#f0a070"));
        Brushwork(c, rng, new SKRect(0, 0, Width, 1200), Hex("#8a4f7a"), 1800, 160, 26);
        Glow(c, 300, 1120, 380, Hex("#ffcf8a").WithAlpha(170));
        Ridge(c, rng, Width, 1150, 30, 1300, Hex("#3a2f55"), 3);
        // The sea begins at 1200 and hides the lower part of the distant ridge, leaving a horizon.
        VerticalGradient(c, new SKRect(0, 1200, Width, Height), Hex("#4a3f6b"), Hex("#12142a"));
        Brushwork(c, rng, new SKRect(0, 1200, Width, Height), Hex("#5a4f7b"), 2600, 180, 40);
        // The lighthouse on its rock, with a beam across the sky.
        using var beam = Fill(Hex("#fff1c4").WithAlpha(60));
        using var beamPath = new SKPath();
        // The beam widens from the lamp at (780, 620) to 200 pixels at the left edge. It comes
        // before the tower, which covers its starting point.
        beamPath.MoveTo(780, 620);
        beamPath.LineTo(0, 360);
        beamPath.LineTo(0, 560);
        beamPath.Close();
        c.DrawPath(beamPath, beam);
        Ridge(c, rng, Width, 1330, 60, 1500, Hex("#1b1730"), 2);
        using var tower = Fill(Hex("#ece4dc"));
        using var towerPath = new SKPath();
        // The tower tapers from 80 wide at the foot to 50 at the top.
        towerPath.MoveTo(740, 1300);
        towerPath.LineTo(820, 1300);
        towerPath.LineTo(805, 660);
        towerPath.LineTo(755, 660);
        towerPath.Close();
        c.DrawPath(towerPath, tower);
        using var stripe = Fill(Hex("#c0464a"));
        // The two stripes are 64 and 76 wide to follow the taper; if the tower's corners change,
        // these rectangles have to change with them.
        c.DrawRect(748, 900, 64, 60, stripe);
        c.DrawRect(742, 1120, 76, 60, stripe);
        Glow(c, 780, 630, 90, Hex("#fff5cf").WithAlpha(255));
        using var cap = Fill(Hex("#2a2040"));
        c.DrawRect(745, 590, 70, 30, cap);
        // Moored boats on the water.
        using var hull = Fill(Hex("#0f1020"));
        foreach (var (x, y) in new[] { (120f, 1560f), (420f, 1660f) })
        {
            // Hull and mast share the centre x + 90, so each pair in the list moves a whole boat.
            c.DrawOval(x + 90, y, 110, 26, hull);
            using var mast = Stroke(Hex("#0f1020"), 6);
            c.DrawLine(x + 90, y - 10, x + 90, y - 220, mast);
        }
    }

    private static void CliffCottage(SKCanvas c, Random rng)
    {
        VerticalGradient(c, new SKRect(0, 0, Width, 1100), Hex("#9fd0e8"), Hex("#f7e2c4"));
        Brushwork(c, rng, new SKRect(0, 0, Width, 1100), Hex("#cfe3ea"), 1600, 180, 30);
        Glow(c, 820, 330, 260, Hex("#fff8df").WithAlpha(200));
        // Sky, sea and land overlap on purpose: the sea covers the sky from 1000, and the ridge
        // then covers the sea, so no gap can show between them.
        VerticalGradient(c, new SKRect(0, 1000, Width, 1400), Hex("#5f9fb8"), Hex("#3f7d9a"));
        Brushwork(c, rng, new SKRect(0, 1000, Width, 1400), Hex("#7fb8cc"), 1400, 90, 50);
        Ridge(c, rng, Width, 1180, 70, Height, Hex("#7a9a5a"), 2);
        Brushwork(c, rng, new SKRect(0, 1200, Width, Height), Hex("#6f8f4f"), 3000, 60, 60);
        // The cottage: whitewashed walls, a slate roof, one lit window.
        using var wall = Fill(Hex("#f3ede2"));
        c.DrawRect(300, 1020, 480, 300, wall);
        using var roof = Fill(Hex("#4c5566"));
        using var roofPath = new SKPath();
        // The roof reaches 30 past the walls on both sides and 10 below their top, which hides the
        // joint.
        roofPath.MoveTo(270, 1030);
        roofPath.LineTo(540, 840);
        roofPath.LineTo(810, 1030);
        roofPath.Close();
        c.DrawPath(roofPath, roof);
        using var door = Fill(Hex("#2f6f8f"));
        c.DrawRect(500, 1170, 80, 150, door);
        using var win = Fill(Hex("#ffd98a"));
        c.DrawRect(360, 1100, 90, 80, win);
        c.DrawRect(640, 1100, 90, 80, win);
        using var chimney = Fill(Hex("#8a6a5a"));
        // The foot at 990 lies below the roof's slope at that point, so the chimney seems to rise
        // out of the roof.
        c.DrawRect(680, 880, 50, 110, chimney);
        // Gulls.
        using var gull = Stroke(Hex("#3a4050"), 5);
        foreach (var (x, y) in new[] { (200f, 380f), (290f, 450f), (520f, 300f) })
        {
            // Each wing sweeps 140 degrees from 200 to 340, the upper part of its oval, since Skia
            // measures clockwise from the right. The two arcs meet at x, the bird's middle.
            c.DrawArc(new SKRect(x - 30, y - 14, x, y + 14), 200, 140, false, gull);
            c.DrawArc(new SKRect(x, y - 14, x + 30, y + 14), 200, 140, false, gull);
        }
    }

    private static void Attic(SKCanvas c, Random rng)
    {
        Room(c, rng, "#6b4b3a", "#8a644c", "#5a3e2e", 1380);
        // Sloped beams and a round window with a shaft of dusty light.
        using var beam = Stroke(Hex("#3e2a20"), 40);
        // The two beams are mirror images that meet at (540, 80).
        c.DrawLine(0, 500, 540, 80, beam);
        c.DrawLine(1080, 500, 540, 80, beam);
        using var light = Fill(Hex("#ffe9b8").WithAlpha(55));
        using var shaft = new SKPath();
        // The shaft spreads from 140 wide at the window to 600 at the floor. The glow and the
        // round frame come later and cover its upper end.
        shaft.MoveTo(470, 420);
        shaft.LineTo(610, 420);
        shaft.LineTo(900, 1700);
        shaft.LineTo(300, 1700);
        shaft.Close();
        c.DrawPath(shaft, light);
        Glow(c, 540, 420, 170, Hex("#fff3cf").WithAlpha(230));
        using var frame = Stroke(Hex("#3e2a20"), 16);
        c.DrawCircle(540, 420, 110, frame);
        // A trunk with a bundle of letters on it.
        RoundRect(c, new SKRect(200, 1330, 700, 1600), 20, Hex("#7a3f2a"), Hex("#3b1f16"), 10);
        using var band = Fill(Hex("#c89b45"));
        c.DrawRect(200, 1420, 500, 26, band);
        // The first letter rests on the trunk's top at 1330; each further one lies 14 to the right
        // and 14 higher, drawn over the last, so the edges of the pile stay visible.
        for (var i = 0; i < 5; i++)
        {
            var r = new SKRect(300 + (i * 14), 1280 - (i * 14), 560 + (i * 14), 1330 - (i * 14));
            RoundRect(c, r, 4, Hex("#f4ead6"), Hex("#b9a27a"), 3);
        }

        using var ribbon = Stroke(Hex("#b0413e"), 8);
        c.DrawLine(440, 1220, 460, 1335, ribbon);
        // Dust in the light.
        using var dust = Fill(Hex("#fff6dc").WithAlpha(120));
        for (var i = 0; i < 160; i++)
        {
            // t is how far the mote has fallen, and the sideways spread grows with it: at t = 0
            // the centre is x = 610, at t = 1 it lies between 440 and 1040. Each mote takes three
            // random numbers, for height, spread and size, in that order.
            var t = (float)rng.NextDouble();
            var x = 470 + (t * (300 - 470 + (((float)rng.NextDouble()) * 600)));
            var y = 420 + (t * 1280);
            c.DrawCircle(x + 140, y, 2 + ((float)rng.NextDouble() * 3), dust);
        }
    }

    private static void Shore(SKCanvas c, Random rng)
    {
        VerticalGradient(c, new SKRect(0, 0, Width, 900), Hex("#e9b7a0"), Hex("#f6dcc0"), Hex("#cfe0e4"));
        Brushwork(c, rng, new SKRect(0, 0, Width, 900), Hex("#f0cdb5"), 1600, 200, 24);
        Glow(c, 540, 860, 300, Hex("#fff2d2").WithAlpha(200));
        // Starts 40 above the end of the sky, and the sand later starts 20 above the end of the
        // sea, so the bands leave no gap.
        VerticalGradient(c, new SKRect(0, 860, Width, 1300), Hex("#8fb7c4"), Hex("#5d8fa3"));
        // Seven half-transparent waves from y = 900 to 1260. Their height setting grows from 8 to
        // 20 and their colour moves towards the darker blue as they come nearer.
        for (var i = 0; i < 7; i++)
        {
            Ridge(c, rng, Width, 900 + (i * 60), 8 + (i * 2), 1300, Mix(Hex("#a9cbd4"), Hex("#4f8196"), i / 7f).WithAlpha(160), 9);
        }

        VerticalGradient(c, new SKRect(0, 1280, Width, Height), Hex("#e8d3b0"), Hex("#c9ad85"));
        Brushwork(c, rng, new SKRect(0, 1300, Width, Height), Hex("#d8bf97"), 3200, 50, 60);
        using var foam = Stroke(Hex("#ffffff").WithAlpha(170), 10);
        using var foamPath = new SKPath();
        foamPath.MoveTo(0, 1300);
        // Nineteen curves of 60 pixels join at y = 1300; the last ends at 1140, past the right
        // edge, so the foam has no visible end. Control points vary from 1280 to 1310, which bends
        // the middle of a curve to between 1290 and 1305.
        for (var x = 0; x <= Width; x += 60)
        {
            foamPath.QuadTo(x + 30, 1280 + (float)(rng.NextDouble() * 30), x + 60, 1300);
        }

        c.DrawPath(foamPath, foam);
        // A wooden groyne and a bottle washed up in the sand.
        using var post = Fill(Hex("#5e4633"));
        for (var i = 0; i < 7; i++)
        {
            // Each post stands 70 further right and 40 lower than the one before, so the row runs
            // down the beach towards the viewer.
            c.DrawRoundRect(new SKRect(120 + (i * 70), 1380 + (i * 40), 150 + (i * 70), 1500 + (i * 40)), 6, 6, post);
        }

        using var glass = Fill(Hex("#5fa58a").WithAlpha(200));
        // Body and neck are both drawn under the same rotation, so they stay joined; Restore ends
        // it for later drawing.
        c.Save();
        c.RotateDegrees(-25, 790, 1640);
        c.DrawRoundRect(new SKRect(730, 1620, 860, 1660), 16, 16, glass);
        c.DrawRect(860, 1630, 30, 20, glass);
        c.Restore();
    }

    private static void PostOffice(SKCanvas c, Random rng)
    {
        Room(c, rng, "#c9d6c4", "#a9bca3", "#7a5a40", 1300);
        // Pigeon-hole wall of letters.
        using var wood = Fill(Hex("#8a6240"));
        c.DrawRect(80, 240, 920, 720, wood);
        using var hole = Fill(Hex("#4a3322"));
        using var paper = Fill(Hex("#f6efe0"));
        // Holes are 96 square on a grid of 112 by 114. They run from 110 to 990 and from 270 to
        // 936, inside the wooden wall.
        for (var r = 0; r < 6; r++)
        {
            for (var k = 0; k < 8; k++)
            {
                var x = 110 + (k * 112);
                var y = 270 + (r * 114);
                c.DrawRect(x, y, 96, 96, hole);
                // A filled hole takes a second random number for the letter's height and an empty
                // one does not, so changing the 0.6 also shifts what later holes get.
                if (rng.NextDouble() < 0.6)
                {
                    c.DrawRect(x + 8, y + 40 + ((float)rng.NextDouble() * 20), 80, 40, paper);
                }
            }
        }

        // The counter with a brass bell and a parcel.
        VerticalGradient(c, new SKRect(0, 1150, Width, 1420), Hex("#6e4b33"), Hex("#4e3422"));
        using var top = Fill(Hex("#94704f"));
        // The lighter top overlaps the counter front, which starts at 1150, and so hides its upper
        // edge.
        c.DrawRect(0, 1130, Width, 40, top);
        using var brass = Fill(Hex("#d6ac4a"));
        // A half turn from 180 degrees is the upper half of the oval, and closing it through the
        // centre gives a filled dome.
        c.DrawArc(new SKRect(700, 1050, 800, 1150), 180, 180, true, brass);
        RoundRect(c, new SKRect(200, 990, 460, 1130), 6, Hex("#c69c6d"), Hex("#7a5a3a"), 5);
        using var string1 = Stroke(Hex("#efe3c6"), 5);
        // The strings cross at (330, 1060), the middle of the parcel.
        c.DrawLine(330, 990, 330, 1130, string1);
        c.DrawLine(200, 1060, 460, 1060, string1);
        Glow(c, 900, 200, 400, Hex("#fff4d8").WithAlpha(120));
    }

    private static void OpenOffice(SKCanvas c, Random rng)
    {
        Room(c, rng, "#f4ecdf", "#e8dccb", "#b9a48c", 1250);
        // Big windows with a sunny city.
        for (var i = 0; i < 3; i++)
        {
            // Windows are 300 wide with 30 between them and 60 at the sides. The frames reach 11
            // pixels out on each side, so 8 pixels of wall stay visible between two.
            var r = new SKRect(60 + (i * 330), 200, 360 + (i * 330), 900);
            Window(c, r, Hex("#5b6472"), v =>
            {
                VerticalGradient(c, v, Hex("#8fc8ef"), Hex("#d9eef7"));
                // The skyline is drawn again for each window from the running random sequence, so
                // the three openings show different buildings, not one continuous view.
                BlurredLayer(c, 4, () => Skyline(c, rng, Width, 900, 420, Hex("#9fb3c6"), Hex("#dbe6ef"), 0.3f));
            });
        }

        // Desks with monitors and a plant, in two rows.
        foreach (var (y, scale) in new[] { (1180f, 0.8f), (1500f, 1f) })
        {
            // The step scales with the desk. The far row places desks at 40, 328, 616 and 904, the
            // last cut off by the canvas edge; the front row fits three.
            for (var x = 40f; x < Width; x += 360 * scale)
            {
                RoundRect(c, new SKRect(x, y, x + (300 * scale), y + (40 * scale)), 8, Hex("#f7f3ec"), Hex("#a38e74"), 4);
                RoundRect(c, new SKRect(x + (60 * scale), y - (160 * scale), x + (240 * scale), y - (40 * scale)), 10, Hex("#2d3340"));
                // The screen is inset by 12 × scale on all sides, and the darker rectangle beneath
                // shows as its bezel.
                RoundRect(c, new SKRect(x + (72 * scale), y - (148 * scale), x + (228 * scale), y - (52 * scale)), 6, Hex("#6fc3d9"));
                using var legs = Stroke(Hex("#7c6a55"), 8);
                c.DrawLine(x + 20, y + (40 * scale), x + 20, y + (200 * scale), legs);
                c.DrawLine(x + (280 * scale), y + (40 * scale), x + (280 * scale), y + (200 * scale), legs);
            }
        }

        using var pot = Fill(Hex("#d0684a"));
        c.DrawRect(930, 1620, 110, 120, pot);
        using var leaf = Fill(Hex("#4f9a5e"));
        for (var i = 0; i < 9; i++)
        {
            // −π/2 points straight up because y grows downwards. The nine leaves fan out from
            // there in steps of 0.32 radians, up to 1.28 to either side; leaf 4 stands upright at
            // (985, 1490), above the pot's middle.
            var a = -MathF.PI / 2 + ((i - 4) * 0.32f);
            c.DrawOval(985 + (MathF.Cos(a) * 90), 1600 + (MathF.Sin(a) * 110), 26, 70, leaf);
        }
    }

    private static void MeetingRoom(SKCanvas c, Random rng)
    {
        Room(c, rng, "#dfe8ee", "#cbd8e0", "#6d7f8f", 1320);
        // A whiteboard with a hopeful chart and a very long table.
        RoundRect(c, new SKRect(140, 260, 940, 820), 14, Hex("#fbfbf8"), Hex("#8d99a6"), 12);
        using var pen = Stroke(Hex("#e0583a"), 12);
        using var chart = new SKPath();
        // The path stays open because it is stroked as a line. Smaller y is higher, so it climbs
        // from 740 to 340 with one dip at x = 520.
        chart.MoveTo(220, 740);
        chart.LineTo(380, 690);
        chart.LineTo(520, 720);
        chart.LineTo(660, 560);
        chart.LineTo(860, 340);
        c.DrawPath(chart, pen);
        using var blue = Stroke(Hex("#3a73c9"), 10);
        c.DrawLine(220, 360, 520, 360, blue);
        c.DrawLine(220, 420, 420, 420, blue);
        c.DrawCircle(820, 620, 60, blue);
        using var table = Fill(Hex("#4a3b30"));
        using var tablePath = new SKPath();
        // The table widens from 420 at the far end to 920 at the canvas edge, which makes it look
        // long.
        tablePath.MoveTo(330, 1050);
        tablePath.LineTo(750, 1050);
        tablePath.LineTo(1000, Height);
        tablePath.LineTo(80, Height);
        tablePath.Close();
        c.DrawPath(tablePath, table);
        Brushwork(c, rng, new SKRect(200, 1060, 900, Height), Hex("#5a4a3c"), 1200, 120, 40);
        // Chairs along both sides and a biscuit plate in the middle.
        using var chair = Fill(Hex("#2f3a48"));
        for (var i = 0; i < 4; i++)
        {
            // t runs from 0 to 0.75 and moves each pair of chairs down, outwards and up in size:
            // width 70 at the far end, 115 at the near one. Left and right mirror each other
            // around x = 540 and keep clear of the table's slanting sides.
            var t = i / 4f;
            var y = 1100 + (t * 700);
            var w = 70 + (t * 60);
            c.DrawRoundRect(new SKRect(300 - (t * 230) - w, y, 300 - (t * 230), y + (w * 1.4f)), 14, 14, chair);
            c.DrawRoundRect(new SKRect(780 + (t * 230), y, 780 + (t * 230) + w, y + (w * 1.4f)), 14, 14, chair);
        }

        using var plate = Fill(Hex("#f5f1ea"));
        c.DrawOval(540, 1450, 130, 46, plate);
        using var biscuit = Fill(Hex("#d9a45a"));
        for (var i = 0; i < 6; i++)
        {
            // Centres are 28 apart with a radius of 22, so the biscuits overlap. Odd ones sit 12
            // lower, and the row from 470 to 610 is centred on the plate.
            c.DrawCircle(470 + (i * 28), 1440 + ((i % 2) * 12), 22, biscuit);
        }
    }

    private static void OfficeKitchen(SKCanvas c, Random rng)
    {
        Room(c, rng, "#fbe7cf", "#f6d8b5", "#c9b49a", 1350);
        // Tiles, cupboards, a kettle and a sink of mugs.
        using var tile = Stroke(Hex("#e8c9a4"), 3);
        // The lines go down before the worktop and kettle, which then cover the lower part of the
        // grid.
        for (var y = 700; y < 1150; y += 60)
        {
            c.DrawLine(0, y, Width, y, tile);
        }

        for (var x = 0; x < Width; x += 60)
        {
            c.DrawLine(x, 700, x, 1150, tile);
        }

        using var cupboard = Fill(Hex("#5c8f86"));
        // Cupboards are 230 wide and 25 apart, from x = 40 to 1035, and end at 620, above the
        // tiles. Each knob sits 30 in from its door's right edge.
        for (var i = 0; i < 4; i++)
        {
            RoundRect(c, new SKRect(40 + (i * 255), 180, 270 + (i * 255), 620), 12, Hex("#5c8f86"), Hex("#3f6d65"), 6);
            using var knob = Fill(Hex("#f3d27a"));
            c.DrawCircle(240 + (i * 255), 560, 12, knob);
        }

        _ = cupboard;
        VerticalGradient(c, new SKRect(0, 1150, Width, 1350), Hex("#5c8f86"), Hex("#3f6d65"));
        using var worktop = Fill(Hex("#efe6d8"));
        // Spans 1120 to 1164 and so covers the seam at 1150 between tiles and lower units. Kettle
        // and mugs have their bottoms at 1120, on this edge.
        c.DrawRect(0, 1120, Width, 44, worktop);
        RoundRect(c, new SKRect(160, 940, 330, 1120), 40, Hex("#d65a4a"), Hex("#8f3a30"), 6);
        using var spout = Stroke(Hex("#8f3a30"), 16);
        c.DrawLine(330, 1000, 390, 960, spout);
        Glow(c, 260, 900, 120, Hex("#ffffff").WithAlpha(120));
        foreach (var (x, col) in new[] { (560f, "#f0b84a"), (660f, "#6aa0d8"), (760f, "#e78fb3"), (860f, "#7fc28a") })
        {
            RoundRect(c, new SKRect(x, 1030, x + 80, 1120), 12, Hex(col), Mix(Hex(col), SKColors.Black, 0.3f), 4);
            using var handle = Stroke(Mix(Hex(col), SKColors.Black, 0.3f), 10);
            // A half turn from −90 degrees is the right half of the oval. Its centre lies 4 pixels
            // outside the mug, so the handle stands off the side.
            c.DrawArc(new SKRect(x + 64, 1050, x + 104, 1100), -90, 180, false, handle);
        }

        // A sticky note on the fridge edge: the kitchen's law.
        using var note = Fill(Hex("#fff27a"));
        c.Save();
        // The note turns about a point near its middle, so it tilts almost in place.
        c.RotateDegrees(6, 960, 800);
        c.DrawRect(900, 740, 140, 140, note);
        c.Restore();
    }

    private static void Rooftop(SKCanvas c, Random rng)
    {
        VerticalGradient(c, new SKRect(0, 0, Width, 1300), Hex("#3b3a7a"), Hex("#c0608a"), Hex("#f6a55a"), Hex("#ffd58a"));
        Brushwork(c, rng, new SKRect(0, 0, Width, 1300), Hex("#d07a80"), 1800, 200, 22);
        Glow(c, 700, 1120, 360, Hex("#fff0b0").WithAlpha(220));
        // The blurred far city ends at 1300, the sharper near one at 1400, where the roof deck
        // then begins.
        BlurredLayer(c, 5, () => Skyline(c, rng, Width, 1300, 700, Hex("#4a3560"), Hex("#ffd98a"), 0.2f));
        Skyline(c, rng, Width, 1400, 460, Hex("#2a2140"), Hex("#ffcf7a"), 0.28f);
        VerticalGradient(c, new SKRect(0, 1400, Width, Height), Hex("#5a4a5a"), Hex("#2a2230"));
        Brushwork(c, rng, new SKRect(0, 1400, Width, Height), Hex("#6a5a6a"), 2000, 120, 36);
        // Railing, fairy lights and a folding chair: the party corner.
        using var rail = Stroke(Hex("#1a1420"), 10);
        c.DrawLine(0, 1420, Width, 1420, rail);
        // Fourteen posts from x = 20 to 1060 hang from the rail at 1420.
        for (var x = 20; x < Width; x += 80)
        {
            c.DrawLine(x, 1420, x, 1540, rail);
        }

        using var wire = Stroke(Hex("#1a1420"), 3);
        using var wirePath = new SKPath();
        wirePath.MoveTo(0, 1180);
        // The wire does not reach its control point at 1330; it sags to 1255 in the middle.
        wirePath.QuadTo(540, 1330, Width, 1180);
        c.DrawPath(wirePath, wire);
        // Starts at 1 and stops at 13, so no light sits on the wire's two ends.
        for (var i = 1; i < 14; i++)
        {
            var t = i / 14f;
            var x = t * Width;
            // The same quadratic curve as the wire, worked out by hand: t = 0.5 gives 295 + 665 +
            // 295 = 1255. x is simply t × Width because the control point lies halfway across. If
            // the wire's points change, these numbers must change too, or the lights leave it.
            var y = ((1 - t) * (1 - t) * 1180) + (2 * (1 - t) * t * 1330) + (t * t * 1180);
            Glow(c, x, y + 8, 34, Hex("#fff2a8").WithAlpha(230));
        }

        using var chair = Stroke(Hex("#e0d6c8"), 12);
        c.DrawLine(700, 1600, 820, 1820, chair);
        c.DrawLine(820, 1600, 700, 1820, chair);
        c.DrawLine(680, 1600, 840, 1600, chair);
    }
}
