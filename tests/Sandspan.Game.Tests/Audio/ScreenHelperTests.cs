/*
 * Covers two small UI components that act when their object is activated or deactivated. Both are
 * added to an inactive object and configured first, so the later SetActive calls trigger the
 * behaviour being checked. Loading is then followed over stepped time, while the relay's listeners
 * simply count calls.
 */
using Sandspan.Engine.Core;
using Sandspan.Engine.UI;
using Sandspan.Game.Audio;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Audio;

public sealed class ScreenHelperTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_loading_bar_fills_from_empty_each_time_it_is_shown_and_a_fake_one_hides_itself(bool fake)
    {
        Loading loading = null!;
        using var game = TestHosts.Headless(registerScenes: host => host.Scenes.Register(0, "Loading", _ =>
        {
            var canvas = Canvas.Create("Canvas");
            var go = GameObject.WithTransform<RectTransform>("Loading", canvas.transform);
            go.SetActive(false);
            loading = go.AddComponent<Loading>();
            loading.fillImage = go.AddComponent<Image>();
            loading.fillImage.type = ImageType.Filled;
            // Starts partly filled, so reading 0 after activation proves the bar was reset.
            loading.fillImage.fillAmount = 0.7f;
            loading.timeToLoad = 1f;
            loading.isFakeLoading = fake;
        }));
        game.LoadScene(0);

        game.Host.Enter();
        loading.gameObject.SetActive(true);
        Assert.Equal(0f, loading.fillImage!.fillAmount);
        game.StepSeconds(0.5);
        Assert.InRange(loading.fillImage.fillAmount, 0.2f, 0.95f);
        // Brings the total to 1.1 seconds, just past timeToLoad, so the bar is full and only the
        // fake one has deactivated itself.
        game.StepSeconds(0.6);

        Assert.Equal(1f, loading.fillImage.fillAmount);
        Assert.Equal(!fake, loading.gameObject.activeSelf);
    }

    [Fact]
    public void Showing_and_hiding_raise_the_relay_events()
    {
        using var game = TestHosts.Headless();
        game.Host.Enter();
        var shown = 0;
        var hidden = 0;
        var go = new GameObject("Relay");
        go.SetActive(false);
        var relay = go.AddComponent<EnableDisable>();
        relay.onEnable.AddListener(() => shown++);
        relay.onDisable.AddListener(() => hidden++);

        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);

        // Two activations and one deactivation; the first SetActive(false) came before the
        // component existed and is not counted.
        Assert.Equal((2, 1), (shown, hidden));
    }
}
