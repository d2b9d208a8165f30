/*
 * Checks that preferences last from one run of the headless host to the next, that changes are
 * written in batches, and that a damaged file does not stop play. The static Prefs calls act on
 * the host started last, so a restart is played by disposing one host and starting another on the
 * same data folder. Writes end outside the frame, so a test calls WaitIdle before it reads the
 * write count or the file.
 */
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly string _data = TestHosts.NewDataFolder();

    [Fact]
    public void Values_survive_a_restart_and_changes_in_one_frame_are_written_once()
    {
        var data = _data;
        using (var h = TestHosts.Headless(data))
        {
            h.Step();
            Prefs.SetInt("Score", 1200);
            Prefs.SetFloat("Volume", 0.25f);
            Prefs.SetString("SavedPositionData", "{\"a\":[1,2]}");
            Prefs.SetInt("Score", 1300);
            // Taken after the four sets and before the frame, so the one write expected on top of
            // it has to carry all four changes.
            var before = h.Host.Prefs.WriteCount;
            h.Step();
            Assert.True(h.Host.Prefs.WaitIdle(TimeSpan.FromSeconds(120)));
            Assert.Equal(before + 1, h.Host.Prefs.WriteCount);
            // Thirty frames without a change must add no write.
            h.Step(30);
            Assert.True(h.Host.Prefs.WaitIdle(TimeSpan.FromSeconds(120)));
            Assert.Equal(before + 1, h.Host.Prefs.WriteCount);
        }
        using var again = TestHosts.Headless(data);
        Assert.Equal(1300, Prefs.GetInt("Score"));
        Assert.Equal(0.25f, Prefs.GetFloat("Volume"));
        Assert.Equal("{\"a\":[1,2]}", Prefs.GetString("SavedPositionData"));
        Assert.False(Prefs.HasKey("Missing"));
        Assert.Equal(7, Prefs.GetInt("Missing", 7));
    }

    [Fact]
    public void Quit_writes_pending_changes()
    {
        var data = _data;
        var h = TestHosts.Headless(data);
        Prefs.SetInt("Coins", 42);
        // No frame has run since the set, so only the quit can have written the 42.
        h.Dispose();
        using var again = TestHosts.Headless(data);
        Assert.Equal(42, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_another_type_gives_the_default()
    {
        using var h = TestHosts.Headless(_data);
        Prefs.SetInt("k", 5);
        Prefs.SetString("k", "five");
        // The string has replaced the 5 under this key, so the int read falls back to 0.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal("five", Prefs.GetString("k"));
        Prefs.DeleteKey("k");
        Assert.False(Prefs.HasKey("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"Score\":\"text\"}}")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_play_goes_on(string content)
    {
        var data = _data;
        File.WriteAllText(Path.Combine(data, "prefs.json"), content);
        using var h = TestHosts.Headless(data);
        // Holds for the third content too: its Score is there, but as text under "int".
        Assert.False(Prefs.HasKey("Score"));
        Assert.True(h.Host.Log.Contains("is damaged"));
        Assert.Equal(content, File.ReadAllText(Path.Combine(data, "prefs.json.damaged")));
        Prefs.SetInt("Score", 3);
        h.Step();
        Assert.True(h.Host.Prefs.WaitIdle(TimeSpan.FromSeconds(120)));
        Assert.Contains("\"Score\": 3", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
