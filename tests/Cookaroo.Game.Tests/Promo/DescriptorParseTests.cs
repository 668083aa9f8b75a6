/*
 * Feeds JSON text to the promo descriptor parser and checks both the result and the log. Good or
 * merely incomplete text must give a descriptor and leave the log empty, while malformed or
 * wrongly typed text must give null and one error line. Each case goes through one helper that
 * pairs the result with the captured lines.
 */
using Xunit;
using Cookaroo.Platform;

namespace Cookaroo.Game.Tests.Promo;

/// <summary>Reading the promo descriptor: what counts, what is left out, what is a parse error.</summary>
public sealed class DescriptorParseTests
{
    private const string Own = "org.example.kitchen";

    private static (CrossPromoDescriptor? Desc, MemoryLogSink Lines) Parse(string json)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        // Attached before parsing, so no line written by the parser is missed.
        log.AddSink(lines);
        return (SelfCrossPromotionHandler.Parse(json, Own, log), lines);
    }

    [Fact]
    public void Entries_keep_their_order_and_texts_and_the_running_app_is_left_out_but_counted()
    {
        var (desc, lines) = Parse("""
            {
              "Version": 7,
              "AppsList-iOS": [ { "AppTitle": "Elsewhere", "IconUrl": "https://cdn.example.org/x.png", "Id": "ios.only" } ],
              "AppsList-Android": [
                { "AppTitle": "Bakery", "IconUrl": "https://cdn.example.org/b.png", "Id": "org.example.bakery", "Stars": 5 },
                { "AppTitle": "Us", "IconUrl": "https://cdn.example.org/us.png", "Id": "org.example.kitchen" },
                { "AppTitle": "Almost us", "IconUrl": "https://cdn.example.org/u2.png", "Id": "ORG.EXAMPLE.KITCHEN" },
                { "AppTitle": "Garden", "IconUrl": "https://cdn.example.org/g.png", "Id": "org.example.garden" }
              ]
            }
            """);

        Assert.NotNull(desc);
        Assert.Equal(7, desc!.Version);
        // The count covers all four Android entries, while Items holds three because the running
        // app's own is dropped. The upper-case id stays, so ids are compared with regard to case.
        Assert.Equal(4, desc.AppsCount);
        Assert.Equal(["Bakery", "Almost us", "Garden"], desc.Items.Select(i => i.AppTitle));
        Assert.Equal("https://cdn.example.org/g.png", desc.Items[2].IconUrl);
        Assert.Equal("org.example.garden", desc.Items[2].Id);
        Assert.Empty(lines.All);
    }

    [Theory]
    [InlineData("{}", 0, 0)]
    [InlineData("""{ "Version": 3 }""", 3, 0)]
    [InlineData("""{ "AppsList-Android": [ {} ] }""", 0, 1)]
    [InlineData("""{ "Version": 2, "AppsList-Android": null }""", 2, 0)]
    public void Missing_keys_read_as_version_zero_an_empty_list_and_absent_texts(string json, int version, int count)
    {
        var (desc, lines) = Parse(json);

        Assert.Equal((version, count), (desc!.Version, desc.AppsCount));
        // Absent texts must be null, not empty strings. Rows with no entries pass here trivially;
        // the row with one empty object is the one that tests it.
        Assert.All(desc.Items, i => Assert.True(i.AppTitle is null && i.IconUrl is null && i.Id is null));
        Assert.Empty(lines.All);
    }

    /// <summary>
    /// Besides broken syntax, the rows cover valid JSON of the wrong shape. 99999999999 is a whole
    /// number but exceeds the 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{ "Version": 1, "AppsList-Android": [ """)]
    [InlineData("[1, 2]")]
    [InlineData("""{ "Version": "3" }""")]
    [InlineData("""{ "Version": 2.5 }""")]
    [InlineData("""{ "Version": 99999999999 }""")]
    [InlineData("""{ "AppsList-Android": { "AppTitle": "x" } }""")]
    [InlineData("""{ "AppsList-Android": [ "org.example.bakery" ] }""")]
    [InlineData("""{ "AppsList-Android": [ { "Id": 12 } ] }""")]
    public void Text_that_is_not_a_descriptor_is_a_parse_error(string json)
    {
        var (desc, lines) = Parse(json);

        Assert.Null(desc);
        // Compares the complete list, so a second error line for the same text would fail as well.
        Assert.Equal(["SelfCrossPromo: Json parse error"], lines.Errors);
    }
}
