/*
 * Exercises the consent flow of the test ad network and its mediation: Update fetches the consent
 * state, LoadAndShowConsentFormIfRequired puts up a form when one is due, and CanRequestAds tells
 * whether ads may be asked for. A test makes a call, runs the AdsTestHost for a while and only
 * then looks at the callback and the screen. The answer is kept in the data folder, so two hosts
 * opened one after the other on the same folder act as two launches. Folders made here are deleted
 * in a finally block, after the hosts on them are disposed.
 */
using System.Text;
using Sandspan.Engine.Hosting;
using Sandspan.Services.Ads.Sdk;
using Sandspan.TestSupport;

namespace Sandspan.Services.Tests.Ads.Sdk;

public sealed class NetworkConsentTests
{
    [Fact]
    public void The_form_is_shown_when_required_and_the_answer_is_kept_for_the_next_run()
    {
        var data = TestHosts.NewDataFolder();
        try
        {
            var settings = new AdSdkSettings { ConsentRequired = true };
            using (var t = new AdsTestHost(data, settings))
            {
                var consent = t.Runtime.Network.Consent;
                // Starts as a non-null text, so the null check further down proves both that the
                // callback ran and that it brought no error.
                string? updateError = "not called";
                consent.Update(false, e => updateError = e);
                t.Run(0.5);
                Assert.Null(updateError);
                Assert.False(consent.CanRequestAds());
                // A counter rather than a flag, so a callback that came twice would fail the test
                // too.
                var dismissed = 0;
                consent.LoadAndShowConsentFormIfRequired(_ => dismissed++);
                t.Run(0.5);
                var form = t.Runtime.Screen.ConsentForm;
                Assert.NotNull(form);
                Assert.Equal("Test network A", form.Network);
                // The player refuses. That settles consent as well: ads may be requested
                // afterwards, only not personalized ones.
                form.Answer(false);
                t.Step();
                Assert.Equal(1, dismissed);
                Assert.Null(t.Runtime.Screen.ConsentForm);
                Assert.True(consent.CanRequestAds());
                Assert.False(consent.PersonalizedAds);
            }
            // The first host is disposed by now, so the refusal has to come back from what it left
            // in the data folder.
            using (var t = new AdsTestHost(data, settings))
            {
                var consent = t.Runtime.Network.Consent;
                consent.Update(false, _ => { });
                t.Run(0.5);
                Assert.True(consent.CanRequestAds());
                var dismissed = 0;
                consent.LoadAndShowConsentFormIfRequired(_ => dismissed++);
                t.Run(0.5);
                // The dismissal callback comes even when no form is needed, so a caller may go on
                // from it in both cases.
                Assert.Equal(1, dismissed);
                Assert.Null(t.Runtime.Screen.ConsentForm);
            }
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }

    [Fact]
    public void A_player_under_the_age_of_consent_is_never_asked()
    {
        using var t = new AdsTestHost(network: new AdSdkSettings { ConsentRequired = true });
        var consent = t.Runtime.Network.Consent;
        // The first argument marks the player as under age. Consent is required in the settings,
        // yet ads can be requested without any answer.
        consent.Update(true, _ => { });
        t.Run(0.5);
        Assert.True(consent.CanRequestAds());
        consent.LoadAndShowConsentFormIfRequired(_ => { });
        t.Run(0.5);
        Assert.Null(t.Runtime.Screen.ConsentForm);
    }

    [Theory]
    [InlineData(true, false, "Consent information could not be fetched.")]
    [InlineData(false, true, "The consent form could not be loaded.")]
    public void Update_and_form_failures_come_back_as_errors(bool updateFails, bool formFails, string expected)
    {
        using var t = new AdsTestHost(network: new AdSdkSettings { ConsentRequired = true, ConsentInfoUpdateFails = updateFails, ConsentFormFails = formFails });
        var consent = t.Runtime.Network.Consent;
        string? error = null;
        consent.Update(false, e => error = e);
        t.Run(0.5);
        // In the first row the update has failed and the form is not asked for, so the error can
        // only be the update's. In the second row the update goes through and the form call
        // supplies the error.
        if (!updateFails)
        {
            consent.LoadAndShowConsentFormIfRequired(e => error = e);
            t.Run(0.5);
        }
        Assert.Equal(expected, error);
        Assert.Null(t.Runtime.Screen.ConsentForm);
    }

    [Fact]
    public async Task A_fifo_or_a_marked_answer_in_place_of_the_stored_consent_never_blocks_the_start()
    {
        // Where special files cannot be made, the test ends here and passes without checking
        // anything.
        if (!SpecialFiles.Supported)
        {
            return;
        }
        var data = TestHosts.NewDataFolder();
        var fifo = Path.Combine(data, "ads", "network-consent.json");
        try
        {
            // No host has run on this folder yet, so the ads folder must be made before the FIFO
            // can be put in it.
            Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
            SpecialFiles.MakeFifo(fifo);
            // An answer saved by an editor that marks its files as UTF-8 is still an answer.
            File.WriteAllText(Path.Combine(data, "ads", "mediation-consent.json"), "{\"Personalized\":true}", new UTF8Encoding(true));
            var settings = new AdSdkSettings { ConsentRequired = true };
            // Opening a FIFO for reading waits until somebody opens it for writing. The start
            // therefore runs on a worker, and the test thread stays free to time it.
            var run = Task.Run(() =>
            {
                using var t = new AdsTestHost(data, settings, settings);
                t.Runtime.Network.Consent.Update(false, _ => { });
                t.Runtime.Mediation.Consent.Update(false, _ => { });
                t.Run(0.5);
                // Asked is true when the network found no stored answer. Kept also looks at the
                // personalized value, which has to come from the marked file, since no form is
                // answered in this run.
                return (Asked: !t.Runtime.Network.Consent.CanRequestAds(),
                    Kept: t.Runtime.Mediation.Consent.CanRequestAds() && t.Runtime.Mediation.Consent.PersonalizedAds == true,
                    Logged: t.Host.Log.CountOf("network-consent.json"));
            });
            // WhenAny returns the task that ended first, so anything but the run itself means that
            // thirty seconds passed.
            if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(30))) != run)
            {
                using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { } // lets the stuck start go
                Assert.Fail("the start waited on the FIFO");
            }
            // Awaiting the finished run also rethrows an exception thrown inside it.
            var (asked, kept, logged) = await run;
            Assert.True(asked);
            Assert.True(kept);
            Assert.Equal(1, logged);
        }
        finally
        {
            TempFolder.Delete(data);
        }
    }
}
