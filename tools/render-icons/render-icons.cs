#:package Svg.Skia@5.2.3
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux.NoDependencies@4.155.0
#:property ManagePackageVersionsCentrally=false

// Renders the app icon's SVG into the PNG sizes desktops and the window want, and the Windows program icon
// (packaging/icons/cookaroo.ico: the 48, 128 and 256 px PNGs, stored whole). Run by hand after the icon
// changes, from the repository root:  dotnet run tools/render-icons/render-icons.cs
using SkiaSharp;
using Svg.Skia;

var root = args.Length > 0 ? args[0] : ".";
var svgPath = Path.Combine(root, "packaging/icons/cookaroo.svg");
using var svg = new SKSvg();
var picture = svg.Load(svgPath) ?? throw new InvalidOperationException($"{svgPath}: not an SVG picture");
var targets = new (int Size, string Path)[]
{
    (48, "packaging/icons/cookaroo-48.png"),
    (128, "packaging/icons/cookaroo-128.png"),
    (256, "packaging/icons/cookaroo-256.png"),
    (256, "content/icon/cookaroo-256.png"),
};
foreach (var (size, rel) in targets)
{
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        var bounds = picture.CullRect;
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.DrawPicture(picture);
    }
    var file = Path.Combine(root, rel);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(file, data.ToArray());
    Console.WriteLine($"{rel}: {size} x {size}");
}

// An .ico file may hold PNG images as they are: a directory of entries, then the PNGs (a size of 256 is written as 0).
var icoSizes = new[] { 48, 128, 256 };
var pngs = icoSizes.Select(s => File.ReadAllBytes(Path.Combine(root, $"packaging/icons/cookaroo-{s}.png"))).ToArray();
using (var ico = new BinaryWriter(File.Create(Path.Combine(root, "packaging/icons/cookaroo.ico"))))
{
    ico.Write((ushort)0);
    ico.Write((ushort)1);
    ico.Write((ushort)pngs.Length);
    var offset = 6 + 16 * pngs.Length;
    for (var i = 0; i < pngs.Length; i++)
    {
        ico.Write((byte)(icoSizes[i] % 256));
        ico.Write((byte)(icoSizes[i] % 256));
        ico.Write((byte)0);
        ico.Write((byte)0);
        ico.Write((ushort)1);
        ico.Write((ushort)32);
        ico.Write(pngs[i].Length);
        ico.Write(offset);
        offset += pngs[i].Length;
    }
    foreach (var png in pngs) ico.Write(png);
}
Console.WriteLine("packaging/icons/cookaroo.ico: 48, 128, 256");
