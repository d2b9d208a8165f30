/*
 * Drags a slider by a part of its handle that lies outside the track and checks that the value
 * rises. The consent dialogue and the settings each supply a slider in their own way; after that
 * both cases share the same steps. The point is chosen in canvas units and mapped to the screen
 * only for the drag.
 */
using Sandspan.Engine.UI;
using Sandspan.Game.Controls;
using Sandspan.Game.Tests.Scenes;
using Sandspan.Services.Ads.Views;

namespace Sandspan.Game.Tests.Controls;

/// <summary>A slider's handle is grabbed wherever it shows, also where it stands out of the track.</summary>
public sealed class SliderGrabTests
{
    [Theory]
    [InlineData("consent age")]
    [InlineData("music volume")]
    public void A_handle_grabbed_where_it_stands_out_of_its_track_is_dragged(string which)
    {
        // Consent is held back only in the age case, where the dialogue has to open by itself.
        using var game = new PacingGame(consentGiven: which != "consent age");
        var host = game.Host;
        Slider slider;
        if (which == "consent age")
        {
            Assert.True(game.RunUntil(() => PopupAnswers.OpenConsentDialog() is not null, 5), "no consent dialog");
            slider = PopupAnswers.OpenConsentDialog()!.GetComponent<ConsentDialogBindings>()!.ageSlider!;
        }
        else
        {
            game.StartGame();
            host.Enter();
            game.Click(host.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.name == "SettingsButton"));
            host.Enter();
            slider = host.FindObjectsOfType<Slider>().Single(s => s.name == "MusicVolumeSlider");
        }
        game.Headless.Step();
        host.Enter();
        var before = slider.value;
        var track = ((RectTransform)slider.transform).canvasRect;
        var handle = slider.handleRect!.canvasRect;
        // A point of the handle outside the track: left of the track's start, or above its top.
        var grab = handle.X < track.X
            ? new Vec2(handle.X + 4f, handle.Y + (handle.Height / 2f))
            : new Vec2(handle.X + (handle.Width / 2f), Math.Max(track.Y, track.Y + track.Height) + 4f);
        // Guards the test itself: a grab inside the track would prove nothing about the handle.
        Assert.True(handle.Contains(grab) && !track.Contains(grab), "the handle does not stand out of the track here");
        var mapping = slider.GetComponentInParent<Canvas>()!.GetMapping();
        var from = mapping.ToScreen(grab);
        // The drag goes right by 15% of the track, so 30 units on a track 200 wide. The value can
        // rise only if the slider starts below its maximum.
        var to = mapping.ToScreen(grab + new Vec2(track.Width * 0.15f, 0f));

        game.Headless.Drag(from, to);

        host.Enter();
        Assert.True(slider.value > before, $"the {which} slider stayed at {slider.value}");
    }
}
