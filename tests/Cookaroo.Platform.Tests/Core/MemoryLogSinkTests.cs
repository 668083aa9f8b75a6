/*
 * Checks that a MemoryLogSink keeps lines in arrival order and also in a list per level, first fed
 * through a Log and then written to directly with a lowest level set.
 */
using Cookaroo.Platform;
using Xunit;

namespace Cookaroo.Platform.Tests.Core;

public class MemoryLogSinkTests
{
    [Fact]
    public void Keeps_each_line_in_order_and_by_its_level()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        log.Debug("one");
        log.Error("two");
        log.Warning("three");
        log.Error("four");

        Assert.Equal(["one", "two", "three", "four"], sink.All);
        Assert.Equal(["one"], sink.Debugs);
        Assert.Equal(["three"], sink.Warnings);
        Assert.Equal(["two", "four"], sink.Errors);
        // The letters lie inside "three", so Contains matches part of a line.
        Assert.True(sink.Contains("hre"));
        Assert.False(sink.Contains("five"));

        sink.Clear();
        Assert.Empty(sink.All);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void A_lowest_level_leaves_the_lines_below_it_out()
    {
        // The run report keeps only the errors of a whole session.
        var sink = new MemoryLogSink(LogLevel.Error);
        // Lines below Error are dropped altogether: they are missing from All as well as from
        // their own lists.
        sink.Write(LogLevel.Debug, "Scene loaded: Menu");
        sink.Write(LogLevel.Warning, "slow");
        sink.Write(LogLevel.Error, "broken");

        Assert.Equal(["broken"], sink.All);
        Assert.Empty(sink.Debugs);
        Assert.Empty(sink.Warnings);
        Assert.Equal(["broken"], sink.Errors);
    }
}
