using Sandspan.Engine.Rendering;
using Sandspan.Game.Audio;
using Sandspan.Game.Board;
using static Sandspan.Sand.Pixels.PixelMaterialId;

namespace Sandspan.Game.Tests.Board;

public sealed class ClearFeedbackTests
{
    private const int Last = BoardScene.Width - 1;

    [Fact]
    public void A_clear_shows_its_points_over_its_band_and_a_combo_names_its_step_with_a_higher_chime_each_step()
    {
        using var scene = BoardScene.Open();
        scene.Host.Enter();
        var feedback = scene.Host.FindObjectOfType<ClearFeedback>()!;

        // One red band on rows 0 and 1: "+180" over it, in red, then it rises and fades.
        scene.Fill(0, Last, 0, 1, Red);
        Assert.True(scene.Headless.RunUntil(() => feedback.LastScore is not null, 600));
        var label = ShownLabel(scene);
        Assert.Equal("+180", label.text);
        Assert.Equal(scene.Board.GetMaterialColor(Red).WithAlpha(1f), label.color);
        Assert.Equal(0.1f, label.transform.position.Y, 2);
        Assert.Null(feedback.LastComboTone);
        scene.Headless.StepSeconds(ClearFeedback.LabelSeconds + 0.1);
        Assert.False(label.gameObject.activeSelf);

        // Three bands cleared in one check: combo 2 and 3 score twice and three times their band.
        scene.Board.combo = 1;
        scene.Board.currentCooldownTimeForCombo = 30f;
        var tones = new List<string?>();
        var titles = new List<string>();
        var points = new List<int>();
        // The feedback listened first, so it has named the step when this listener hears the score.
        scene.Board.SpanScored += s =>
        {
            points.Add(s.Points);
            tones.Add(feedback.LastComboTone);
            titles.Add(feedback.comboTitles[s.Combo - 1].text);
        };
        scene.Fill(0, Last, 0, 0, Pink);
        scene.Fill(0, Last, 1, 1, Blue);
        scene.Fill(0, Last, 2, 2, Green);
        Assert.True(scene.Headless.RunUntil(() => points.Count >= 3, 900));
        Assert.Equal([180, 270, 360], points);
        Assert.Equal([SoundSynth.ComboStepName(1), SoundSynth.ComboStepName(2), SoundSynth.ComboStepName(3)], tones);
        Assert.Equal(["COMBO x2", "COMBO x3", "COMBO x4"], titles);
        Assert.Contains(scene.Host.FindObjectsOfType<TextMesh>(), t => t.text == "+360");
    }

    private static TextMesh ShownLabel(BoardScene scene) =>
        scene.Host.FindObjectsOfType<TextMesh>().Single(t => t.name.StartsWith("Clear Points", StringComparison.Ordinal));
}
