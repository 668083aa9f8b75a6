/*
 * Rasterizes each SVG to fit a square cell and draws it centred on a grid, filled row by row in
 * argument order, then writes the grid as one PNG. A file that fails to render is reported on the
 * console and leaves its cell blank.
 */
#:project ../src/Cookaroo.Desktop/Cookaroo.Desktop.csproj
// Draws SVG art onto one contact sheet, to look at while drawing it:
//   dotnet run tools/art-preview.cs -- SHEET.png CELL-PIXELS FILE.svg...
// Each picture keeps the proportions of its viewBox and sits on a light background.
using System.Globalization;
using System.Text.RegularExpressions;
using Cookaroo.Desktop;
using SkiaSharp;

var sheetFile = args[0];
var cell = int.Parse(args[1], CultureInfo.InvariantCulture);
var files = args.Skip(2).ToArray();
// Fits as many cells as 1600 pixels allow, but at least one: with cells of 200, ten files give 8
// columns and 2 rows.
var columns = Math.Min(files.Length, Math.Max(1, 1600 / cell));
var rows = (files.Length + columns - 1) / columns;
using var sheet = new SKBitmap(columns * cell, rows * cell, SKColorType.Rgba8888, SKAlphaType.Premul);
using var canvas = new SKCanvas(sheet);
canvas.Clear(new SKColor(0xEE, 0xE8, 0xF4));
using var rasterizer = new SvgRasterizer();
for (var i = 0; i < files.Length; i++)
{
    var text = File.ReadAllText(files[i]);
    var box = Regex.Match(text, "viewBox=\"([-0-9.]+)[ ,]+([-0-9.]+)[ ,]+([0-9.]+)[ ,]+([0-9.]+)\"");
    // Without a matching viewBox both sides are 1, so the picture is drawn square.
    var w = box.Success ? float.Parse(box.Groups[3].Value, CultureInfo.InvariantCulture) : 1;
    var h = box.Success ? float.Parse(box.Groups[4].Value, CultureInfo.InvariantCulture) : 1;
    // The longer side gets the cell less 8 pixels: a 24 by 12 viewBox in a 200 cell becomes 192 by
    // 96.
    var (pw, ph) = w >= h ? (cell - 8, (int)((cell - 8) * h / w)) : ((int)((cell - 8) * w / h), cell - 8);
    var raster = rasterizer.Rasterize(new ArtKey(files[i], pw, ph), text);
    Console.WriteLine(raster.Ok ? $"ok     {files[i]}" : $"FAILED {files[i]}: {raster.Error}");
    if (!raster.Ok) continue;
    using var bitmap = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
    raster.Buffer.AsSpan(raster.Offset, pw * ph * 4).CopyTo(bitmap.GetPixelSpan());
    var x = i % columns * cell + (cell - pw) / 2;
    var y = i / columns * cell + (cell - ph) / 2;
    using var image = SKImage.FromBitmap(bitmap);
    canvas.DrawImage(image, x, y, SKSamplingOptions.Default);
}
using var data = sheet.Encode(SKEncodedImageFormat.Png, 90);
File.WriteAllBytes(sheetFile, data.ToArray());
Console.WriteLine($"sheet: {sheetFile}");
