/*
 * Creates the starter files of a book in two places: the package folder and ResourcesDisk under
 * the content folder. Write is the entry point: it appends the book's row to the shared table,
 * then writes the tables, script and cover, and last the pictures. Text and Binary do the writing
 * and record each path in Written as they go. Background, BackgroundFile and FaceFile build the
 * names that tables, script and pictures share, so a picture lands where the tables say it is.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tavrelo.Cli.NewBook;

/// <summary>
/// The files of a new book that reads at once: its row in the book table, its tables with their header rows,
/// a cover, a first chapter (a background, narration, two speakers and a choice), the background and face
/// icons in the content folder.
/// </summary>
public sealed class BookScaffold(string package, string content, string name, string title, int id, int bigBookId, string shortName)
{
    /// <summary>
    /// Role table, script, resource list and face file name all take the name from here, and its
    /// first letter is drawn on the icon.
    /// </summary>
    public const string Reader = "Alex";
    public const string Friend = "Sam";

    /// <summary>
    /// No byte order mark, so a table's first header cell starts at the first byte.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The background the first chapter shows, named after the book.</summary>
    public string Background => name.ToLowerInvariant() + "_first";

    /// <summary>Every file written, relative to the package or content folder, in the order written.</summary>
    public List<string> Written { get; } = [];

    /// <summary>
    /// Call it once per book: the other files are overwritten, but the table row would be appended
    /// again.
    /// </summary>
    public void Write()
    {
        var bookTable = Path.Combine(package, "Config", "ConfigBookData.txt");
        // Only the title is cleaned, so name and shortName must come without tabs or line breaks,
        // which would shift the columns.
        var row = string.Join('\t', id.ToString(CultureInfo.InvariantCulture), bigBookId.ToString(CultureInfo.InvariantCulture),
            Clean(title), shortName, name, "1", "A new book.");
        // The table must already exist: this read throws before anything is written.
        var existing = File.ReadAllText(bookTable);
        // A last row without a line break gets one first; otherwise the new row would join it.
        File.WriteAllText(bookTable, existing + (existing.EndsWith('\n') ? "" : "\n") + row + "\n", s_utf8);
        Written.Add(Path.GetRelativePath(package, bookTable));

        var config = $"books/{name}/config/";
        Text(package, config + "role.txt", Rows("id\tname\tresName\tbook", $"1\t{Reader}\t{Reader}\t{name}", $"2\t{Friend}\t{Friend}\t{name}"));
        Text(package, config + "bg.txt", Rows("id\tname\tresName\tbook", $"1\t{Background}\t{Background}\t{name}"));
        Text(package, config + "music.txt", Rows("id\tname\tresName\tbook"));
        Text(package, config + "item.txt", Rows("id\tname\tresName\tbook"));
        Text(package, config + "item_prop.txt", Rows("id\tname\ticon\tpropType\tcolor"));
        Text(package, config + "item_sign.txt", Rows("id\tname"));
        Text(package, config + "item_searching.txt", Rows("id\tname\tsearchingSlotName"));
        // These are the same relative paths the pictures are written to below, so change both
        // together.
        Text(package, config + "book_res_list.txt", Rows("id\tChapter\tResType\tFileName",
            $"1\t1\tScene\t{BackgroundFile}",
            $"2\t1\tIconFace\t{FaceFile(Reader)}",
            $"3\t1\tIconFace\t{FaceFile(Friend)}"));
        Text(package, $"Books/{name}/script/chapter(1).txt", Chapter());
        Binary(package, $"Books/{name}/cover/cover_{name}.png", Picture(480, 640, new SKColor(0x2E, 0x4A, 0x6B), title, SKEncodedImageFormat.Png));

        // Written lists the pictures relative to this folder, not to content itself.
        var disk = Path.Combine(content, "ResourcesDisk");
        Binary(disk, BackgroundFile, Picture(1080, 1920, new SKColor(0x3C, 0x5A, 0x4E), title, SKEncodedImageFormat.Jpeg));
        Binary(disk, FaceFile(Reader), Face(new SKColor(0xE8, 0x67, 0x4A), Reader[0]));
        Binary(disk, FaceFile(Friend), Face(new SKColor(0x4A, 0x8F, 0xE8), Friend[0]));
    }

    private string BackgroundFile => $"Books/{name}/bg/{Background}.jpg";

    /// <summary>
    /// The folder is common to all books and only shortName keeps their icons apart: "ab" gives
    /// ab_Alex_1_1_thumb.png.
    /// </summary>
    private string FaceFile(string role) => $"Books/Common/icon/face_thumb/{shortName}_{role}_1_1_thumb.png";

    /// <summary>
    /// The scene line must use the name in bg.txt: for the name "MyBook" both say mybook_first.
    /// </summary>
    private string Chapter() => Rows(
        $"// {Clean(title)}, chapter one.",
        "begin",
        $"* scene {Background}",
        "narrator: Your story starts here. Change this line, then run tavrelo check and tavrelo cover.",
        $"{Reader}: This is what the reader's own character says.",
        $"{Friend} (smile): And this is someone else, with a face.",
        $"#option_{name.ToLowerInvariant()}1_first",
        "A. Say hello",
        "B. Stay quiet",
        "A",
        $"{Friend}: Hello to you too.",
        "B",
        $"narrator: {Friend} waits.",
        "* * *",
        "narrator: The end of chapter one.",
        "end");

    /// <summary>
    /// Line breaks are "\n" on every platform, and a header alone still ends with one.
    /// </summary>
    private static string Rows(params string[] lines) => string.Join("\n", lines) + "\n";

    // A title is a table cell: no tabs or line breaks in it.
    private static string Clean(string text) => text.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ').Trim();

    private void Text(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, s_utf8);
        // Added after the write, so a file that failed is not listed.
        Written.Add(relative);
    }

    private void Binary(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Written.Add(relative);
    }

    /// <summary>
    /// The gradient runs from the colour at the top to a third of each channel at the bottom: red
    /// 0x2E (46) ends at 15. Lettering scales with width, 40 for the 480 cover and 90 for the 1080
    /// background.
    /// </summary>
    private byte[] Picture(int width, int height, SKColor colour, string text, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is disposed before the bitmap is read, so all drawing has finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                [colour, new SKColor((byte)(colour.Red / 3), (byte)(colour.Green / 3), (byte)(colour.Blue / 3))], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, width, height, paint);
            using var typeface = Typeface();
            using var font = new SKFont(typeface, width / 12f);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawText(Clean(text), width / 2f, height / 2f, SKTextAlign.Center, font, ink);
        }

        using var image = SKImage.FromBitmap(bitmap);
        // The quality matters for the JPEG background; PNG is lossless.
        return image.Encode(format, 85).ToArray();
    }

    /// <summary>
    /// The circle touches all four edges and leaves the corners transparent, which is why icons are
    /// PNG.
    /// </summary>
    private byte[] Face(SKColor colour, char initial)
    {
        const int Size = 256;
        using var bitmap = new SKBitmap(Size, Size);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = colour, IsAntialias = true };
            canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f, paint);
            using var typeface = Typeface();
            using var font = new SKFont(typeface, Size / 2f);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            // The height given is the text's baseline, so it lies below the centre: 174 of 256. At
            // 128 the letter would stand in the upper half.
            canvas.DrawText(initial.ToString(), Size / 2f, Size * 0.68f, SKTextAlign.Center, font, ink);
        }

        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    // The package's own font, so the pictures come out the same on every machine.
    private SKTypeface Typeface() =>
        SKTypeface.FromFile(Path.Combine(package, "Fonts", "DejaVuSans-Bold.ttf")) ?? SKTypeface.Default;
}
