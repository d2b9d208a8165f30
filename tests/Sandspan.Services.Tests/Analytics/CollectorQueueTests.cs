/*
 * Tests CollectorQueue directly on a temporary folder, where one file holds the event lines and
 * another the position up to which they are confirmed. Each test damages or orphans one of the
 * files and then opens a new queue on the same folder, as a restart would.
 */
using Sandspan.Engine.Hosting;
using Sandspan.Services.Analytics.Sdk;

namespace Sandspan.Services.Tests.Analytics;

public sealed class CollectorQueueTests
{
    [Fact]
    public void Half_a_line_left_by_a_crash_is_dropped_and_confirmed_events_are_not_sent_again()
    {
        using var folder = new TempFolder();
        var queue = new CollectorQueue(folder.Path);
        queue.Append("""{"id":"1"}""");
        queue.Append("""{"id":"2"}""");
        // Peek returns the lines and the position after them; confirming that position leaves id 2
        // as the next to send.
        var (first, end) = queue.Peek(1);
        queue.Confirm(end);
        File.AppendAllText(Path.Combine(folder.Path, CollectorQueue.QueueFileName), """{"id":"3""");

        var reopened = new CollectorQueue(folder.Path);
        // The torn line must be gone before this append, or id 4 would be glued to the remains of
        // id 3.
        reopened.Append("""{"id":"4"}""");

        Assert.Equal(new[] { """{"id":"1"}""" }, first);
        Assert.Equal(new[] { """{"id":"2"}""", """{"id":"4"}""" }, reopened.Peek(10).Lines);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("999999")]
    [InlineData("3")]
    public void A_damaged_position_sends_everything_again_rather_than_lose_events(string position)
    {
        using var folder = new TempFolder();
        var queue = new CollectorQueue(folder.Path);
        queue.Append("""{"id":"1"}""");
        queue.Append("""{"id":"2"}""");
        // Lines of 10 bytes and a newline start at 0 and 11, so 3 falls inside the first line and
        // 999999 beyond the end.
        File.WriteAllText(Path.Combine(folder.Path, CollectorQueue.PositionFileName), position);

        Assert.Equal(2, new CollectorQueue(folder.Path).Peek(10).Lines.Count);
    }

    [Fact]
    public void A_position_left_without_its_queue_does_not_skip_later_events()
    {
        using var folder = new TempFolder();
        // Position 11 is where a second line would start; if it were believed, id 1 would be
        // skipped.
        File.WriteAllText(Path.Combine(folder.Path, CollectorQueue.PositionFileName), "11");

        var queue = new CollectorQueue(folder.Path);
        queue.Append("""{"id":"1"}""");
        queue.Append("""{"id":"2"}""");

        Assert.Equal(2, new CollectorQueue(folder.Path).Peek(10).Lines.Count);
    }
}
