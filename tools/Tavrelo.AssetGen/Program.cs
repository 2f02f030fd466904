/*
 * Renders the picture sets in turn and writes them under one root folder, returning 0, or 1 if a
 * font is missing. Backgrounds, faces, covers and sprites are kept in lists after being saved,
 * because the contact sheet is composed from them and so has to come after all four. The program
 * icons are independent of the sheet and are disposed as soon as they are written.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;
using Tavrelo.AssetGen;

// Draws the sample books' pictures into the package and the content root. The output depends only on this
// code and the Skia version: fixed seeds, no clocks, no file times.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The option counts only as the first argument with a value after it; otherwise the root is
// searched for.
var root = args.Length >= 2 && args[0] == "--root" ? Path.GetFullPath(args[1]) : FindRoot();
if (args.Length == 1 && args[0] is "--help" or "-h")
{
    Console.WriteLine("Tavrelo.AssetGen [--root DIR]: draws backgrounds, face icons, covers, UI sprites, the contact sheet and the program icon.");
    return 0;
}

const string FontDir = "/usr/share/fonts/truetype/dejavu";
var titleFace = SKTypeface.FromFile(Path.Combine(FontDir, "DejaVuSerif-Bold.ttf"));
var bodyFace = SKTypeface.FromFile(Path.Combine(FontDir, "DejaVuSans.ttf"));
// Checked before anything is written, so a missing font leaves the output folders untouched.
if (titleFace == null || bodyFace == null)
{
    Console.Error.WriteLine($"AssetGen: the DejaVu fonts are needed in {FontDir} (Debian package fonts-dejavu-core).");
    return 1;
}

var content = Path.Combine(root, "content", "ResourcesDisk");
var package = Path.Combine(root, "package");

var backgrounds = new List<SKBitmap>();
for (var i = 0; i < Backgrounds.All.Length; i++)
{
    var (book, name, _) = Backgrounds.All[i];
    var bitmap = Backgrounds.Render(i);
    backgrounds.Add(bitmap);
    Write(Path.Combine(content, "Books", book, "bg", name + ".jpg"), bitmap, SKEncodedImageFormat.Jpeg, 82);
}

var faces = new List<SKBitmap>();
foreach (var spec in Faces.All)
{
    var bitmap = Faces.Render(spec);
    faces.Add(bitmap);
    Write(Path.Combine(content, "Books", "Common", "icon", "face_thumb", spec.File + ".png"), bitmap, SKEncodedImageFormat.Png, 100);
}

var covers = new List<SKBitmap>();
for (var i = 0; i < Covers.All.Length; i++)
{
    var book = Covers.All[i].Book;
    var bitmap = Covers.Render(i, titleFace, bodyFace);
    covers.Add(bitmap);
    Write(Path.Combine(package, "Books", book, "cover", $"cover_{book}.png"), bitmap, SKEncodedImageFormat.Png, 100);
}

var sprites = new List<(SpriteSpec, SKBitmap)>();
foreach (var atlas in Sprites.All.GroupBy(s => s.Atlas))
{
    var table = new StringBuilder("name\tleft\ttop\tright\tbottom\n");
    foreach (var spec in atlas)
    {
        var bitmap = Sprites.Render(spec);
        sprites.Add((spec, bitmap));
        Write(Path.Combine(package, atlas.Key, spec.Name + ".png"), bitmap, SKEncodedImageFormat.Png, 100);
        // Only sprites with a non-zero inset get a row: insets of 52 on four sides sum to 208 and
        // are listed, while an atlas without stretching sprites gets a table with just the header.
        if (spec.Border.Left + spec.Border.Top + spec.Border.Right + spec.Border.Bottom > 0)
        {
            table.Append(CultureInfo.InvariantCulture, $"{spec.Name}\t{spec.Border.Left}\t{spec.Border.Top}\t{spec.Border.Right}\t{spec.Border.Bottom}\n");
        }
    }

    // Relies on Write having created the atlas folder in the loop above. The encoding omits the
    // byte order mark, so the file starts directly with the header.
    File.WriteAllText(Path.Combine(package, atlas.Key, "borders.txt"), table.ToString(), new UTF8Encoding(false));
}

using (var sheet = ContactSheet.Render(backgrounds, covers, faces, sprites, bodyFace))
{
    Write(Path.Combine(root, "tools", "contact-sheet.png"), sheet, SKEncodedImageFormat.Png, 100);
}

foreach (var size in Icons.Sizes)
{
    using var icon = Icons.Render(size);
    Write(Path.Combine(root, "build", "icons", "hicolor", $"{size}x{size}", "apps", "tavrelo.png"), icon, SKEncodedImageFormat.Png, 100);
}

Console.WriteLine($"AssetGen: {backgrounds.Count} backgrounds, {faces.Count} faces, {covers.Count} covers, {sprites.Count} sprites under {root}");
return 0;

// Creates missing parent folders and replaces an existing file.
static void Write(string path, SKBitmap bitmap, SKEncodedImageFormat format, int quality)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    using var data = bitmap.Encode(format, quality);
    File.WriteAllBytes(path, data.ToArray());
}

static string FindRoot()
{
    // Climbs from the program's own folder to the nearest ancestor holding the solution file; with
    // none, the current directory is used.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "Tavrelo.slnx")))
        {
            return d.FullName;
        }
    }

    return Directory.GetCurrentDirectory();
}
