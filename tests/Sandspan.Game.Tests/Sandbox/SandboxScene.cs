using Sandspan.Engine.Core;
using Sandspan.Engine.Hosting;
using Sandspan.Engine.Mathematics;
using Sandspan.Engine.UI;
using Sandspan.Game.Sandbox;
using Sandspan.Game.Scenes;
using Sandspan.Sand.LevelLoading;
using Sandspan.Sand.Pixels;
using Sandspan.Sand.Support;
using Sandspan.Sand.World;
using Sandspan.TestSupport;

namespace Sandspan.Game.Tests.Sandbox;

/// <summary>The sandbox scene in a headless host on a data folder of its own, run until the whole level is in memory; deletes the folder after.</summary>
internal sealed class SandboxScene : IDisposable
{
    public SandboxScene()
    {
        DataPath = TestHosts.NewDataFolder();
        Headless = TestHosts.Headless(DataPath, registerScenes: GameScenes.Register);
        Headless.LoadScene(SandboxSceneBuilder.SceneName);
        Controller = Headless.Host.FindObjectsOfType<SandboxController>().Single();
        // Part images convert on workers and are polled, so loading takes as many frames as the machine needs.
        Assert.True(Headless.RunUntil(() => Controller.CreationsReady, 20_000), "the sandbox level did not load");
        World = Headless.Host.FindObjectsOfType<SandWorld>().Single().PixelWorld!;
    }

    public string DataPath { get; }
    public HeadlessHost Headless { get; }
    public SandboxController Controller { get; }
    public PixelWorld World { get; }
    public string CreationsFolder => Path.Combine(DataPath, SandboxCreations.FolderName);

    public PixelMaterial[] Materials => LevelInfo.GetLoadedLevelInfo(World.Level)!.Materials!.Materials!;

    /// <summary>The whole level as a level image, read the way a save reads it.</summary>
    public Rgba32[] Picture() => Controller.Extent.Capture(World, Materials);

    /// <summary>How many pixels of each material index the level holds.</summary>
    public int[] Counts()
    {
        var materials = Materials;
        var counts = new int[materials.Length];
        foreach (var c in Picture())
        {
            counts[c.A == 0 ? 0 : LevelPartImageToChunkJob.FindMaterial(materials, c)]++;
        }
        return counts;
    }

    public Rgba32 ColourOf(PixelMaterialId id) => Materials.First(m => m.id == id).colorInImage;

    /// <summary>Screen point of the centre of a world pixel.</summary>
    public Vec2 ToScreen(float x, float y)
    {
        var s = World.PixelToScreenPos(x + 0.5f, y + 0.5f);
        return new Vec2(s.X, s.Y);
    }

    /// <summary>Clicks the centre of a UI object through the pointer.</summary>
    public void Click(Component target) => Headless.Click(target);

    public void ClickMaterial(PixelMaterialId id) => Click(Headless.Host.FindObjectsOfType<MaterialButton>().Single(b => b.MaterialId == id));

    public void ClickButton(string name) => Click(Headless.Host.FindObjectsOfType<Button>().Single(b => b.name == name));

    public void Dispose()
    {
        Headless.Dispose();
        TempFolder.Delete(DataPath);
    }
}
