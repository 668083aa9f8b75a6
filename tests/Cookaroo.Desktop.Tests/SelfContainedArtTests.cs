/*
 * Checks that the SVG rasterizer draws embedded data and references within the file, and leaves
 * out what an SVG points to on a web server or on disk. Svg builds a picture with a green left
 * half and an image on the right. Draw rasterizes it and first proves the green half, so a
 * transparent right half means the image was left out, not that rasterizing failed. The web tests
 * also count the requests a test server received.
 */
using Cookaroo.Testing;
using SkiaSharp;

namespace Cookaroo.Desktop.Tests;

/// <summary>Art draws only what its own file holds: no request, no file opened, embedded data still drawn.</summary>
public sealed class SelfContainedArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives every test a folder of
    /// its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cookaroo-svg-" + Guid.NewGuid().ToString("N"));

    public SelfContainedArtTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A 4 x 4 PNG of one opaque colour.</summary>
    private static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(color);
        using var image = SKImage.FromBitmap(bitmap);
        // PNG is lossless, so the colour survives exactly and the tests can compare pixels without
        // a tolerance.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A 40 x 40 SVG: a green square on the left half, an image filling the right half.</summary>
    private static string Svg(string imageReference) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 40 40" width="40" height="40">
          <rect x="0" y="0" width="20" height="40" fill="#00ff00"/>
          <image x="20" y="0" width="20" height="40" preserveAspectRatio="none" xlink:href="{imageReference}" href="{imageReference}"/>
        </svg>
        """;

    private static ArtRaster Draw(string svg)
    {
        using var r = new SvgRasterizer();
        var raster = r.Rasterize(new ArtKey("x", 40, 40), svg);
        Assert.True(raster.Ok, raster.Error);
        // Pixel (5, 20) lies inside the green half, x 0 to 20.
        Assert.Equal((0, 255, 0, 255), (raster.StraightAt(5, 20).R, raster.StraightAt(5, 20).G, raster.StraightAt(5, 20).B, raster.StraightAt(5, 20).A));
        return raster;
    }

    [Fact]
    public async Task An_image_on_a_web_server_is_never_requested_and_not_drawn()
    {
        await using var server = new TestHttpServer();
        server.RespondBytes("/red.png", Png(SKColors.Red));

        var raster = Draw(Svg(server.Url("/red.png")));

        Assert.Equal(0, server.Requests);
        // Nothing is painted behind the image, so alpha 0 at the middle of the right half means no
        // image was drawn.
        Assert.Equal(0, raster.StraightAt(30, 20).A);
    }

    [Fact]
    public async Task A_stylesheet_import_or_a_url_fill_on_a_web_server_is_never_requested()
    {
        await using var server = new TestHttpServer();
        // Were this rule imported it would override the fill attribute and turn the left half red,
        // failing the green check in Draw as well.
        server.RespondText("/style.css", "rect { fill: red; }");
        server.RespondBytes("/pattern.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"/>"u8.ToArray(), "image/svg+xml");
        var svg = $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 40" width="40" height="40">
              <style>@import url("{server.Url("/style.css")}");</style>
              <rect x="0" y="0" width="20" height="40" fill="#00ff00"/>
              <rect x="20" y="0" width="20" height="40" fill="url({server.Url("/pattern.svg")}#p)"/>
            </svg>
            """;

        Draw(svg);

        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void An_image_in_a_file_is_never_opened()
    {
        var file = Path.Combine(dir, "red.png");
        // The file really exists and holds opaque red, so a transparent pixel below cannot come
        // from a missing picture.
        File.WriteAllBytes(file, Png(SKColors.Red));

        var raster = Draw(Svg(new Uri(file).AbsoluteUri));

        Assert.Equal(0, raster.StraightAt(30, 20).A);
    }

    [Fact]
    public void An_embedded_image_and_references_inside_the_file_are_still_drawn()
    {
        // The same template as in the blocked cases, now with a data URI: blue at (30, 20) proves
        // that an image there does show when it is allowed.
        var data = "data:image/png;base64," + Convert.ToBase64String(Png(SKColors.Blue));

        var raster = Draw(Svg(data));

        var px = raster.StraightAt(30, 20);
        Assert.Equal((0, 0, 255, 255), (px.R, px.G, px.B, px.A));
        // A gradient referred to by its id stays.
        using var r = new SvgRasterizer();
        // Both stops are the same red, so the expected pixel does not depend on how the gradient
        // is interpolated. Draw is not used because this picture has no green half.
        var gradient = r.Rasterize(new ArtKey("g", 40, 40), """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 40" width="40" height="40">
              <defs><linearGradient id="g"><stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#ff0000"/></linearGradient></defs>
              <rect width="40" height="40" fill="url(#g)"/>
            </svg>
            """);
        Assert.Equal((255, 0, 0, 255), (gradient.StraightAt(20, 20).R, gradient.StraightAt(20, 20).G, gradient.StraightAt(20, 20).B, gradient.StraightAt(20, 20).A));
    }
}
