/*
 * Checks who owns a host's data folder: one the host made is deleted on disposal, and one it was
 * given stays.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Storage;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Core;

public class DataFolderTests
{
    [Fact]
    public void A_host_deletes_the_data_folder_it_made_and_keeps_one_it_was_given()
    {
        string made;
        using (var h = TestHosts.Headless())
        {
            made = h.Host.DataPath;
            Prefs.SetInt("k", 1);
            h.Step();
            Assert.True(Directory.Exists(made));
        }
        Assert.False(Directory.Exists(made));

        using var given = TestHosts.NewFolder();
        using (var h = new HeadlessHost(new HostOptions { DataPath = given.Path }))
        {
            // No frame is stepped here, so the preferences must be written by the time the host is
            // disposed.
            Prefs.SetInt("k", 1);
        }
        Assert.True(File.Exists(given.File("prefs.json")));
    }
}
